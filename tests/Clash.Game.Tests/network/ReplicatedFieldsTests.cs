using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Network;

public class ReplicatedFieldsTests
{
    public static TheoryData<Type> NetworkedComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var assembly in new[] { typeof(NetworkedComponent).Assembly, typeof(CharacterEntity).Assembly })
            foreach (var t in assembly.GetTypes())
                if (t != typeof(NetworkedComponent) && typeof(NetworkedComponent).IsAssignableFrom(t) && !t.ContainsGenericParameters)
                    data.Add(t);
        return data;
    }

    /// <summary>A declaration mistake in any shipped component (two fields on one bit, bits out of order, a
    /// derived class reusing a base bit) fails here rather than on the wire.</summary>
    [Theory]
    [MemberData(nameof(NetworkedComponentTypes))]
    public void Every_networked_component_type_sets_up_its_declared_fields(Type type)
    {
        var fields = NetworkedComponent.DescribeSyncFields(type);
        Assert.Equal(fields.Count, fields.Select(f => f.Bit).Distinct().Count());
    }
}
