using LuaBinding.Prepared;

// The classes whose members the scripts call most: their member tables are written at build time,
// so that a call from Lua costs no reflection.
[assembly: PrepareBindings(
    typeof(NV.AniEvent), typeof(NV.CanvasHelper), typeof(NV.ConfigManager), typeof(NV.DragCamera),
    typeof(NV.Encryption), typeof(NV.ExtendComponent), typeof(NV.ExtendGameObject), typeof(NV.GameAnimationEvent),
    typeof(NV.GameObjectLocale), typeof(NV.HashKey), typeof(NV.ImageLocale), typeof(NV.Locale),
    typeof(NV.LocaleTextParam), typeof(NV.Mirror), typeof(NV.NvTextMeshPro), typeof(NV.NvTextMeshProUGUI),
    typeof(NV.PoolManagerExt), typeof(NV.ProgressBar), typeof(NV.RawImageLocale), typeof(NV.ResourceManager),
    typeof(NV.ScreenBackground), typeof(NV.TextLocale), typeof(NV.TextMeshLocale), typeof(NV.TextMeshProLocale),
    typeof(NV.TMP_Typewriter), typeof(NV.TMPLink), typeof(NV.UIFlippable), typeof(NV.Utilities))]
