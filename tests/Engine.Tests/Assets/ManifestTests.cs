/*
 * Checks that a bundle manifest survives being written to JSON and read back, and that a damaged
 * one is refused with InvalidDataException. Both tests go through FromJson, whose second argument
 * is the source name that the error message has to start with.
 */
namespace Engine.Tests.Assets;

public sealed class ManifestTests
{
    [Fact]
    public void A_manifest_reads_back_what_was_written()
    {
        var written = new AssetBundleManifest([new("ui_ab12.pack", "ab12", ["base_cd34.pack"]), new("base_cd34.pack", "cd34", [])]);

        var read = AssetBundleManifest.FromJson(written.ToJson(), "manifest.pack");

        Assert.Equal(["base_cd34.pack"], read.GetAllDependencies("ui_ab12.pack"));
        Assert.Equal("cd34", read.GetAssetBundleHash("base_cd34.pack"));
    }

    /// <summary>
    /// Records are counted from zero, so a missing name in the second record is reported as bundle
    /// 1. A missing dependency list or a null inside it breaks the record, while an empty list is
    /// valid. A repeated name is expected to give the general "unreadable manifest" text instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [null] }""", "bundle 0 of the manifest needs")]
    [InlineData("""{ "bundles": [{ "Name": "a.pack", "Hash": "1", "Dependencies": [] }, { "Hash": "2", "Dependencies": [] }] }""", "bundle 1 of the manifest needs")]
    [InlineData("""{ "bundles": [{ "Name": "a.pack", "Hash": "1" }] }""", "bundle 0 of the manifest needs")]
    [InlineData("""{ "bundles": [{ "Name": "a.pack", "Hash": "1", "Dependencies": [null] }] }""", "bundle 0 of the manifest needs")]
    [InlineData("""{ "bundles": [{ "Name": "a.pack", "Hash": "1", "Dependencies": [] }, { "Name": "a.pack", "Hash": "1", "Dependencies": [] }] }""", "unreadable manifest")]
    public void A_manifest_with_a_broken_record_is_refused_naming_its_source(string json, string problem)
    {
        var refused = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson(System.Text.Encoding.UTF8.GetBytes(json), "manifest.pack"));

        Assert.StartsWith("manifest.pack: ", refused.Message);
        Assert.Contains(problem, refused.Message);
    }
}
