using Player;

// Scene documents name the client's components; its assembly must be loaded before the first scene is read.
_ = typeof(NV.App).Assembly;

return CommandLine.Build(options => new PlayerHost(options).Run()).Parse(args).Invoke();
