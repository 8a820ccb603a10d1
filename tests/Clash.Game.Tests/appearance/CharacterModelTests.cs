/*
 * Tests how a character model hangs head, weapon and shield instances on its containers and how it
 * finds its animator. The test class is created anew for each test, so every test gets its own
 * entered world and a body with four containers. Replaced instances are hidden at once but
 * destroyed only when the world steps, so the tests step before they count children or check for
 * destruction.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Core;
using Clash.Game.Appearance;

namespace Clash.Game.Tests.Appearance;

public class CharacterModelTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.Scope _scope;
    private readonly CharacterModel _model;

    public CharacterModelTests()
    {
        Log.Console = false;
        // The world has to be entered before the first SceneObject is made, since the constructor
        // takes no world.
        _scope = _world.Enter();
        var root = new SceneObject("Body");
        _model = root.AddComponent<CharacterModel>();
        var hips = root.CreateChild("Hips", new Vector3(0, 1, 0));
        _model.headContainer = hips.CreateChild("HeadContainer", new Vector3(0, 0.8f, 0)).Transform;
        _model.rightHandContainer = hips.CreateChild("RightHandContainer", new Vector3(0.5f, 0.2f, 0)).Transform;
        _model.leftHandContainer = hips.CreateChild("LeftHandContainer", new Vector3(-0.5f, 0.2f, 0)).Transform;
        _model.shieldContainer = hips.CreateChild("ShieldContainer", new Vector3(-0.6f, 0.2f, 0)).Transform;
        // Moves the body off the origin, so that an instance left at the scene root can be told
        // apart from one that follows the body.
        root.Transform.Position = new Vector3(3, 0, 3);
    }

    public void Dispose() { _scope.Dispose(); _world.Dispose(); }

    /// <summary>
    /// Requires the part to coincide with its container and to be active. The activity check
    /// matters for the templates stored inactive, "Test/HiddenHead" and "Test/Shield": the model
    /// has to switch their instances on.
    /// </summary>
    private static void AssertOnContainer(SceneObject o, Transform container)
    {
        Assert.Same(container, o.Transform.Parent);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void Head_is_replaced_not_stacked_and_none_leaves_it_headless()
    {
        var head = Templates.Get("Test/HiddenHead");
        _model.SetHeadModel(head);
        var firstHead = _model.HeadModel!;
        AssertOnContainer(firstHead, _model.headContainer!);
        _model.SetHeadModel(head);
        Assert.False(firstHead.ActiveSelf); // hidden at once
        _world.Step(0.02f);
        Assert.True(firstHead.IsDestroyed);
        Assert.Single(_model.headContainer!.Children);
        Assert.NotSame(firstHead, _model.HeadModel);

        // The second call finds no head to remove and must pass without effect.
        _model.SetHeadModel(null);
        _model.SetHeadModel(null);
        _world.Step(0.02f);
        Assert.Null(_model.HeadModel);
        Assert.Empty(_model.headContainer!.Children);
    }

    [Fact]
    public void Weapon_models_are_replaced_as_a_set_and_leave_the_head_alone()
    {
        var right = Templates.Get("Test/Right");
        var left = Templates.Get("Test/Left");
        var shield = Templates.Get("Test/Shield");
        _model.SetHeadModel(Templates.Get("Test/Head"));
        _model.SetWeaponModel(right, left, shield);
        // The copy keeps hold of the first three instances after the next call has replaced them.
        var firstSet = _model.WeaponModels.ToArray();
        Assert.Equal(new[] { "Right", "Left", "Shield" }, firstSet.Select(o => o.Name));
        AssertOnContainer(firstSet[0], _model.rightHandContainer!);
        AssertOnContainer(firstSet[1], _model.leftHandContainer!);
        AssertOnContainer(firstSet[2], _model.shieldContainer!);

        _model.SetWeaponModel(right, left, shield);
        _world.Step(0.02f);
        Assert.All(firstSet, o => Assert.True(o.IsDestroyed));
        Assert.Equal(3, _model.WeaponModels.Count);
        Assert.Single(_model.rightHandContainer!.Children);
        Assert.Single(_model.shieldContainer!.Children);
        Assert.NotNull(_model.HeadModel);

        // The three arguments describe the whole set, so a null clears that hand's old model
        // rather than keeping it.
        _model.SetWeaponModel(right, null, null);
        _world.Step(0.02f);
        Assert.Single(_model.WeaponModels);
        Assert.Empty(_model.leftHandContainer!.Children);

        _model.SetWeaponModel(null, null, null);
        _world.Step(0.02f);
        Assert.Empty(_model.WeaponModels);
        Assert.Empty(_model.rightHandContainer!.Children);
        Assert.NotNull(_model.HeadModel);
    }

    [Fact]
    public void Unset_container_leaves_the_instance_at_the_scene_root()
    {
        _model.shieldContainer = null;
        _model.SetWeaponModel(null, null, Templates.Get("Test/Shield"));
        var shield = _model.WeaponModels.Single();
        // Without a container the shield is still created and still counted as a weapon model. It
        // lands at the world origin, not at the body's (3, 0, 3).
        Assert.Null(shield.Transform.Parent);
        Assert.Equal(Vector3.Zero, shield.Transform.Position);
    }

    [Fact]
    public void Animator_is_looked_up_on_the_root_only_and_again_after_none()
    {
        var child = _model.SceneObject.CreateChild("Deep");
        child.AddComponent<Animator>();
        // The animator on the child must not be found. This read also comes before the root has
        // one, so the check below fails if the null result were remembered.
        Assert.Null(_model.TempAnimator);
        var own = _model.SceneObject.AddComponent<Animator>();
        Assert.Same(own, _model.TempAnimator);
    }
}
