/*
 * Checks that a behaviour made without a scene object can be lent the object and state of another
 * component, and that a component which already has its own object is refused.
 */
using Velkor.Engine.Testing;

namespace Velkor.Engine.Tests.Core;

public sealed class CarryTests
{
    /// <summary>
    /// Carry is reached from inside a behaviour class, so this wrapper opens it to the tests; a
    /// null carrier lets the carried component go.
    /// </summary>
    sealed class Carrier : Behaviour
    {
        public static void Hold(Component carried, Component? carrier) => Carry(carried, carrier);
    }

    sealed class Carried : Behaviour
    {
    }

    [Fact]
    public void A_carried_behaviour_answers_with_its_carriers_object_and_state_until_let_go()
    {
        using var engine = new EngineFixture();
        var carrier = new SceneObject("carrier").AddComponent<Carrier>();
        var carried = new Carried();

        Carrier.Hold(carried, carrier);
        carried.Enabled = false;
        // Read before letting go, because afterwards SceneObject throws and Enabled no longer
        // follows the carrier.
        var whileCarried = (carried.SceneObject, carried.Name, carrier.Enabled, carried.IsActiveAndEnabled);
        Carrier.Hold(carried, null);

        Assert.Equal((carrier.SceneObject, "carrier", false, false), whileCarried);
        Assert.True(carried.Enabled);
        Assert.Throws<InvalidOperationException>(() => carried.SceneObject);
    }

    [Fact]
    public void A_component_on_a_scene_object_of_its_own_cannot_be_carried()
    {
        using var engine = new EngineFixture();
        var carrier = new SceneObject("carrier").AddComponent<Carrier>();
        var owned = new SceneObject("owned").AddComponent<Carried>();

        Assert.Throws<InvalidOperationException>(() => Carrier.Hold(owned, carrier));
        Assert.Equal("owned", owned.SceneObject.Name);
    }
}
