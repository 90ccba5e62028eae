local extra = require "kelconfig.Extra"
return {
    SecurityAssetBundles = extra.secured,
    DBGLogABLoad = false,
}
