using Engine.Text;
using LuaBinding;
using Player;

// The settings reader, fonts, the log's stack traces and the Lua environment are made on workers while the command line is read and the window opens.
_ = Engine.PlayerSettings.PrepareReader();
_ = FontLibrary.PrepareSystemFonts();
_ = Engine.Logger.PrepareStackTraces();
NV.ScriptTypes.Install();
LuaEnv.PrepareShared();

// Scene documents name the client's components; its assembly must be loaded before the first scene is read.
_ = typeof(NV.App).Assembly;

return CommandLine.Build(options => new PlayerHost(options).Run()).Parse(args).Invoke();
