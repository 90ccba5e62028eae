namespace UpdateServer.Login;

/// <summary>A login-info request that cannot be answered; the message tells the caller why.</summary>
public sealed class LoginInfoException(string message) : Exception(message);
