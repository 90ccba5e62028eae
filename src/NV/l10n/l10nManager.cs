namespace NV;

/// <summary>Hosts the stepped tasks of the localization subsystem; it carries no state.</summary>
public sealed class l10nManager : Manager<l10nManager>;
