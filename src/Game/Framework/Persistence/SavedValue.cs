using Newtonsoft.Json.Linq;

namespace Game.Framework;

/// <summary>Reads of single saved values the way the serializer would read them, for records read straight from their members.</summary>
internal static class SavedValue
{
    /// <summary>A whole number in the range of an int; anything else (a fraction, text, a number out of range) is false.</summary>
    public static bool TryInt(JToken token, out int read)
    {
        read = 0;
        if (token is not JValue { Type: JTokenType.Integer, Value: long whole } || whole < int.MinValue || whole > int.MaxValue) return false;
        read = (int)whole;
        return true;
    }
}
