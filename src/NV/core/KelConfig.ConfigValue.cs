/*
 * Stores one configuration option together with a tag for its kind. KelConfig's loader passes each
 * value of the script's table through From, which picks field and tag by the value's host type;
 * the getters such as GetB and GetS then read B, I, S, F or T, which compare the tag through
 * Checked. Nothing is converted between kinds.
 */
using Engine;
using LuaBinding;

namespace NV;

public sealed partial class KelConfig
{
    /// <summary>The kinds of value an option can hold.</summary>
    public enum ConfigValueType
    {
        Bool,
        Long,
        String,
        Double,
        Table,
    }

    /// <summary>One option: only the field of its kind is set.</summary>
    public sealed class ConfigValue
    {
        public bool bValue;
        public long lValue;
        public string strValue = "";
        public double doubleValue;
        public ILuaTable? tableValue;
        /// <summary>
        /// Stays null for an unsupported value, so every typed read of that option warns and gives
        /// the field's default.
        /// </summary>
        public ConfigValueType? valueType;

        /// <summary>
        /// Both branches give the same field; the condition is there for the warning Checked logs.
        /// A stored long 5 read through F warns "need Long, got Double" and gives 0.
        /// </summary>
        public bool B => Checked(ConfigValueType.Bool) ? bValue : bValue;
        public long I => Checked(ConfigValueType.Long) ? lValue : lValue;
        public string S => Checked(ConfigValueType.String) ? strValue : strValue;
        public double F => Checked(ConfigValueType.Double) ? doubleValue : doubleValue;
        public ILuaTable? T => Checked(ConfigValueType.Table) ? tableValue : tableValue;

        internal static ConfigValue From(object? value)
        {
            var config = new ConfigValue();
            switch (value)
            {
                case bool b: config.bValue = b; config.valueType = ConfigValueType.Bool; break;
                case long l: config.lValue = l; config.valueType = ConfigValueType.Long; break;
                case double d: config.doubleValue = d; config.valueType = ConfigValueType.Double; break;
                case string s: config.strValue = s; config.valueType = ConfigValueType.String; break;
                case ILuaTable t: config.tableValue = t; config.valueType = ConfigValueType.Table; break;
                // The untagged option is still returned and stored under its key, so Get finds it
                // and does not report the key as missing.
                default: Log.Error("[KelConfig] Config type is not supported: " + (value?.GetType().Name ?? "nil")); break;
            }
            return config;
        }

        /// <summary>Warns when the requested kind is not the stored one; the field is returned either way.</summary>
        private bool Checked(ConfigValueType requested)
        {
            if (valueType == requested) return true;
            Log.Warning($"[KelConfig] value is different, need {valueType?.ToString() ?? ""}, got {requested}");
            return false;
        }
    }
}
