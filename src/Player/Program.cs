using Player;

return CommandLine.Build(options => new PlayerHost(options).Run()).Parse(args).Invoke();
