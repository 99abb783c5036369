using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Rumbo.Infrastructure.Persistance.Prefs;

/// <summary>
/// Writes a record as its public instance fields only, base-class fields first and each class's fields in the
/// order they are declared, which is the stored form the saves depend on. The library on its own would put a
/// derived class's members before its base's and would also write properties.
/// </summary>
internal sealed class PersistanceContractResolver : DefaultContractResolver
{
    public static readonly PersistanceContractResolver Instance = new();

    protected override List<MemberInfo> GetSerializableMembers(Type objectType)
    {
        var members = new List<MemberInfo>();
        foreach (var field in objectType.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            members.Add(field);
        }

        members.Sort(static (a, b) =>
        {
            var depth = Depth(a.DeclaringType).CompareTo(Depth(b.DeclaringType));
            return depth != 0 ? depth : a.MetadataToken.CompareTo(b.MetadataToken);
        });
        return members;
    }

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        var property = base.CreateProperty(member, memberSerialization);
        property.Readable = true;
        property.Writable = !(member is FieldInfo { IsInitOnly: true });
        return property;
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type; t != null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
