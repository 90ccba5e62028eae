using LuaBinding;

namespace NV;

/// <summary>Typed reads of the configuration; a missing key logs a warning and gives false, 0, "" or null.</summary>
public interface IKelConfig
{
    bool GetB(string key);
    int GetInt(string key);
    long GetI(string key);
    string GetS(string key);
    double GetF(string key);
    ILuaTable? GetT(string key);
    bool IsUseAssetBundle();
}
