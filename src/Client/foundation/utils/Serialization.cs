using System.Text.Json.Serialization;

namespace Utils;

/// <summary>A list stored as the JSON object {"target": [...]} (the saved accounts use it).</summary>
[Serializable]
public class Serialization<T>
{
    [JsonInclude]
    [JsonPropertyName("target")]
    public List<T> target;

    public Serialization()
    {
    }

    public Serialization(List<T> target)
    {
        this.target = target;
    }

    public List<T> ToList() => target;
}

/// <summary>A map stored as two parallel lists, "keys" and "values".</summary>
[Serializable]
public class Serialization<TKey, TValue>
{
    [JsonInclude]
    [JsonPropertyName("keys")]
    public List<TKey> keys;

    [JsonInclude]
    [JsonPropertyName("values")]
    public List<TValue> values;

    [JsonIgnore]
    public Dictionary<TKey, TValue> target;

    public Serialization()
    {
    }

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target?.Keys ?? Enumerable.Empty<TKey>());
        values = new List<TValue>(target?.Values ?? Enumerable.Empty<TValue>());
    }

    /// <summary>Pairs the lists up to the shorter one's length; a repeated key keeps its last value.</summary>
    public void OnAfterDeserialize()
    {
        var map = new Dictionary<TKey, TValue>();
        int n = Math.Min(keys?.Count ?? 0, values?.Count ?? 0);
        for (int i = 0; i < n; i++)
        {
            if (keys[i] != null)
                map[keys[i]] = values[i];
        }
        target = map;
    }
}
