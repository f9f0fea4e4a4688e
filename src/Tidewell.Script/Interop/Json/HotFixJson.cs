using System.Reflection;
using Tidewell.Json;

namespace Tidewell.Script;

/// <summary>The JSON mapper's set-up for a script domain: hot-fix code's calls of the mapper build and write hot-fix objects.</summary>
public static class HotFixJson
{
    private static readonly MethodInfo ToJsonOfObject = typeof(JsonMapper).GetMethod(nameof(JsonMapper.ToJson), [typeof(object)])!;

    /// <summary>
    /// Registers the three generic object-from-JSON conversions (from a JSON string, a JSON reader, a text reader) and
    /// object-to-JSON as redirections of <paramref name="domain"/>: with a hot-fix type argument they fill a new
    /// instance (after its parameterless constructor) by public fields and properties by name; with a host type they
    /// do what they do in host code.
    /// </summary>
    public static HotFixJsonModel RegisterRedirections(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var model = new HotFixJsonModel(domain);
        foreach (var method in JsonMapper.GenericToObjectMethods)
            domain.RegisterRedirection(method, (it, esp, mo, m, isNewObj) =>
            {
                var t = it.GenericArgumentsOf(m)[0];
                var source = it.ReadObject<object>(esp - 1) ?? throw new ArgumentNullException("json");
                object key = model.KeyOf(t);
                object? result = key is Type host
                    ? JsonMapper.ToObjectFrom(source, JsonHostModel.Instance, host)
                    : JsonMapper.ToObjectFrom(source, model, key);
                it.Release(esp - 1);
                return it.PushAs(esp - 1, result, t);
            });
        domain.RegisterRedirection(ToJsonOfObject, (it, esp, mo, m, isNewObj) =>
        {
            var value = it.ReadRaw(esp - 1);
            string text = JsonMapper.ToJson(value, model);
            it.Release(esp - 1);
            return it.PushObject(esp - 1, text);
        });
        return model;
    }
}
