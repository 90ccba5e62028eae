/*
 * Checks that the locale hands a zh_CN template path back unchanged in languages 1 and 9, and that
 * the resource manager can really load a template there from a built release.
 */
using NV.Tests.Update;

namespace NV.Tests.L10n;

/// <summary>Templates are authored once: a "zh_CN" template path loads the same template in every language.</summary>
public sealed class TemplateLanguageRuleTests(UpdateGame game) : IClassFixture<UpdateGame>, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-template-rule-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void A_zh_CN_template_is_loaded_at_the_path_the_locale_gives(int language)
    {
        // The client is disposed when the method ends, before Dispose deletes the directory that
        // holds its save folder.
        using var client = new UpdateClient(game.DataOf("1.0.0"), Path.Combine(_directory, "save"));
        Locale.Instance.SetLanguage(language);
        const string path = "Menus/zh_CN/Banner.prefab";
        Assert.Equal(path, Locale.Instance.GetPrefabPath(path));

        Object? loaded = null;
        bool done = false;
        // The done flag is separate from the result, so a load that answers with null ends the
        // wait and fails at the type check instead.
        ResourceManager.Instance.LoadAsync(path, template => (loaded, done) = (template, true), false);
        client.StepUntil(() => done);

        Assert.Equal("Banner", Assert.IsType<Engine.GameObject>(loaded).name);
    }
}
