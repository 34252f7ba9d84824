namespace Utils
{
    /// <summary>One typed argument of a skill, buff, terrain-item, condition or AI script.</summary>
    public class ScriptValue
    {
        public enum Type
        {
            FLOAT = 0,
            INT = 1,
            STRING = 2,
        }

        public Type valueType;
        public int nValue;
        public FFloat fValue;
        public string strValue;

        public ScriptValue(float value)
            : this(new FFloat(value))
        {
        }

        public ScriptValue(int value)
        {
            valueType = Type.INT;
            nValue = value;
            fValue = new FFloat(value);
        }

        public ScriptValue(FFloat value)
        {
            valueType = Type.FLOAT;
            fValue = value;
            nValue = value.toInt();
        }

        public ScriptValue(string value)
        {
            valueType = Type.STRING;
            strValue = value;
        }

        /// <summary>A value of the same kind: a float or a whole number has both its forms, a text its text; any other kind is the number 0.</summary>
        public ScriptValue Clone()
        {
            var copy = new ScriptValue(0);
            copy.CopyFrom(this);
            return copy;
        }

        /// <summary>Makes this value what <see cref="Clone"/> of <paramref name="source"/> is, in place.</summary>
        public void CopyFrom(ScriptValue source)
        {
            strValue = null;
            switch (source.valueType)
            {
                case Type.FLOAT:
                    valueType = Type.FLOAT;
                    fValue = source.fValue;
                    nValue = source.fValue.toInt();
                    break;
                case Type.INT:
                    valueType = Type.INT;
                    nValue = source.nValue;
                    fValue = new FFloat(source.nValue);
                    break;
                case Type.STRING:
                    valueType = Type.STRING;
                    nValue = 0;
                    fValue = default;
                    strValue = source.strValue;
                    break;
                default:
                    valueType = Type.INT;
                    nValue = 0;
                    fValue = new FFloat(0);
                    break;
            }
        }

        public override string ToString() => valueType switch
        {
            Type.FLOAT => fValue.ToString(),
            Type.INT => nValue.ToString(),
            _ => strValue,
        };
    }
}
