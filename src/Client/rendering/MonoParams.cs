using Engine.Core;
using Engine.Logging;

/// <summary>Named parameters set on a stored object, read by name with a typed read.</summary>
[Engine.Bundles.StoredComponent("MonoParams")]
public sealed class MonoParams : SceneComponent
{
    public enum ParamType
    {
        None = 0,
        字符串 = 1,
        整数 = 2,
        浮点数 = 3,
        布尔值 = 4,
        引擎对象 = 5,
    }

    public List<Param> paramList = new();

    /// <summary>The first parameter of that name (ordinal comparison), or none.</summary>
    public Param? GetParam(string name)
    {
        foreach (var param in paramList)
        {
            if (param != null && string.Equals(param.name, name, StringComparison.Ordinal))
            {
                return param;
            }
        }

        return null;
    }

    /// <summary>One parameter; a read of the wrong kind logs an error line and still returns the field.</summary>
    public sealed class Param
    {
        public string name = string.Empty;
        public ParamType type;
        public string strValue = string.Empty;
        public int intValue;
        public float floatValue;
        public bool boolValue;
        public EngineObject? objectValue;

        public string AsString() => Read(strValue, ParamType.字符串, "参数类型错误，非字符串类型...");

        public int AsInt() => Read(intValue, ParamType.整数, "参数类型错误，非整数类型...");

        public float AsFloat() => Read(floatValue, ParamType.浮点数, "参数类型错误，非浮点类型...");

        public bool AsBool() => Read(boolValue, ParamType.布尔值, "参数类型错误，非bool类型...");

        public EngineObject? AsEngineObject() => Read(objectValue, ParamType.引擎对象, "参数类型错误，非引擎对象类型...");

        private T Read<T>(T value, ParamType expected, string error)
        {
            if (type != expected)
            {
                EngineLog.Error(error);
            }

            return value;
        }
    }
}
