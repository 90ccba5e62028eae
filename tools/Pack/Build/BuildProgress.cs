namespace Pack;

/// <summary>One step of a build: what is being done and how far it is.</summary>
internal readonly record struct BuildProgress(string Stage, int Done, int Total);
