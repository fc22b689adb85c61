using System.Text.Json;
using Engine;
using Engine.Net;

namespace Korvane.ComicBook
{
    /// <summary>Reads the server's bare JSON arrays, wrapped first into an object with the one member "Items".</summary>
    public static class JsonHelper
    {
        public class Wrapper<T>
        {
            public T[]? Items;
        }

        /// <summary><c>{"Items":</c> + json + <c>}</c>, nothing added in between.</summary>
        public static string WrapJson(string json) => "{\"Items\":" + json + "}";

        /// <summary>
        /// The records of a wrapped array. When the text is not an array of records, writes
        /// "Exception &lt;failure&gt; json: &lt;text&gt;" and throws, so the caller applies nothing.
        /// </summary>
        public static T[] FromJson<T>(string json)
        {
            try
            {
                var wrapper = JsonUtility.FromJson<Wrapper<T>>(json);
                // "null" where an array belongs, or a null element, is not a list of records either.
                if (wrapper.Items is null) throw new JsonException("The JSON text holds no array under Items.");
                foreach (var item in wrapper.Items)
                    if (item is null) throw new JsonException("The array holds a null where a record belongs.");
                return wrapper.Items;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Info("Exception " + e + " json: " + json);
                throw;
            }
        }
    }
}
