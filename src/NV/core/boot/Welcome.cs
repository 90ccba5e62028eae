using Engine;

namespace NV;

/// <summary>Marks the welcome screen of the framework's launcher.</summary>
public sealed class Welcome : Behaviour;
