/*
 * Sends nested records and a bare list through JsonMapper and JsonUtility and joins the results
 * into one string for a caller to compare.
 */
using Engine.Json;

namespace HotFix_Project;

/// <summary>Maps records of the hot-fix code's own types through the engine's JSON layer.</summary>
public static class JsonUser
{
    public static string RoundTrip()
    {
        var save = new Save { name = "馆长大大", rooms = [new Room { level = 2 }] };
        var mapped = JsonMapper.ToObject<Save>(JsonMapper.ToJson(save))!;
        var list = JsonMapper.ToObject<List<Room>>(JsonMapper.ToJson(save.rooms))!;
        var utility = JsonUtility.FromJson<Save>(JsonUtility.ToJson(save))!;
        // Only the name is in this JSON, and only this copy changes, so the result reads
        // "馆长大大,2,1,again".
        JsonUtility.FromJsonOverwrite("{\"name\":\"again\"}", utility);
        return mapped.name + "," + mapped.rooms[0].level + "," + list.Count + "," + utility.name;
    }

    public sealed class Save
    {
        public string name = string.Empty;
        public List<Room> rooms = [];
    }

    public sealed class Room
    {
        public int level;
    }
}
