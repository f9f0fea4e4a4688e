using System.Collections;
using System.Linq.Expressions;

namespace Tidewell.Json;

/// <summary>What the host model keeps with a shape: how to make the instance or the collection builder.</summary>
internal sealed class HostFactory
{
    private readonly Func<object> create;

    private HostFactory(Func<object> create, Type? arrayElement)
    {
        this.create = create;
        ArrayElement = arrayElement;
    }

    /// <summary>For arrays: the element type; items are gathered in a list first and copied out at the end.</summary>
    public Type? ArrayElement { get; }

    public object Create() => create();

    public object Complete(object built)
    {
        if (ArrayElement is null)
            return built;
        ICollection items = (ICollection)built;
        Array array = Array.CreateInstance(ArrayElement, items.Count);
        items.CopyTo(array, 0);
        return array;
    }

    public static HostFactory For(Type type) => new(Compile(type), null);

    public static HostFactory ForArray(Type element) => new(Compile(typeof(List<>).MakeGenericType(element)), element);

    private static Func<object> Compile(Type type) =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
}
