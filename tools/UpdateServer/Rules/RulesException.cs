namespace UpdateServer.Rules;

/// <summary>A rules document that cannot be used; the message names the file and the key.</summary>
public sealed class RulesException(string message, Exception? inner = null) : Exception(message, inner);
