namespace Engine;

/// <summary>Supplies the assets that documents refer to by asset path.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="assetPath"/> as <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string assetPath, Type type);
}
