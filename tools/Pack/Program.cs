/*
 * Runs the command named by the arguments and returns its exit code.
 */
using Pack;

return PackCommands.Create().Parse(args).Invoke();
