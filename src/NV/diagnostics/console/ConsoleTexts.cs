namespace NV;

/// <summary>Every text the console is known to show, so that their characters are in its font.</summary>
internal static class ConsoleTexts
{
    public static IEnumerable<string> All() =>
        OptionsRegistry.Containers.SelectMany(c => OptionList.Of(c.GetType())).SelectMany(e => new[] { e.Category, e.Label })
            .Concat([DataPanel.WindowTitle, DataPanel.ShowStoreLabel, DataPanel.ShowDataCacheLabel, DataPanel.DataCacheRoot, DataPanel.StoreRoot])
            .Concat(["清除账号：", "指定的目录/文件已存在：", "建立目录成功：", "建立目录失败：", "删除目录成功：", "指定的目录不存在：", "删除目录出错：", "刷新", "搜索"]);
}
