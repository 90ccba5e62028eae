-- Start-up options of the sample game. Every key the client reads is listed, with its default
-- where the sample has no reason to differ.
return {
    ExtManagers = "",
    SecurityAssetBundles = "config_;lua",
    PreloadAssetBundles = "ui",
    DBGLogABLoad = false,
    DBGLogWidgetLoad = false,
    LogUploadURL = "http://127.0.0.1:8080/log",
    DBGLogUpload = true,
    Project = "nv-sample",
    Language = 0,
    BlurShader = "",
    UpdateAsyncSettings = {
        numLimit = 8,
        reqTimeout = 30,
        sort = true,
        limit = 4,
        -- each transfer is a connection that fetches files until the list is done
        pipelined = true,
    },
    Reconnect = 3,
    UseDynamicAsync = true,
    UseDynamicAsync_Lang = true,
    RootURL = "http://127.0.0.1:8080/login-info",
    pf = "nv",
    gv = "1",
    Branch = "",
}
