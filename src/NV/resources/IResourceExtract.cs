namespace NV;

/// <summary>Marks the start-up check for the boot driver.</summary>
public interface IResourceExtract;
