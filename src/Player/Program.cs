using Engine.Text;
using LuaBinding;
using Player;

// The settings readers, fonts, the log's stack traces and the Lua environment are made on workers while the command line is read and the window opens.
_ = WindowSettings.PrepareParser();
_ = Engine.PlayerSettings.PrepareReader();
_ = FontLibrary.PrepareSystemFonts();
_ = Engine.Logger.PrepareStackTraces();
NV.ScriptTypes.Install();
LuaEnv.PrepareShared();

// Scene documents name the client's components; its assembly must be loaded before the first scene is read.
_ = typeof(NV.App).Assembly;
_ = Engine.SceneRegistry.PrepareStartupHooks();
// The platform's cryptography library loads on its first use, which the runtime's device identifier would make on the main thread.
_ = Task.Run(() => System.Security.Cryptography.SHA256.HashData([]));

return CommandLine.Build(options => new PlayerHost(options).Run()).Parse(args).Invoke();
