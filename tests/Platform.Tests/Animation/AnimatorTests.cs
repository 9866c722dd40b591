/*
 * Tests the Animator as a store of named, typed parameters and as a driver of bound transforms.
 * Setting a parameter changes the stored value at once, while a bound transform follows when
 * host.Frame runs. Tests that look at a pose therefore set the value, run a frame and then compare
 * with the rest pose plus the scaled offset.
 */
using System.Numerics;
using Kartwheel.Platform.Animation;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    static Animator NewAnimator() => new SceneObject("driver").AddComponent<Animator>();

    [Fact]
    public void Parameters_keep_their_values_and_types()
    {
        var anim = NewAnimator();
        Assert.Equal(0f, anim.GetFloat("Steer"));
        anim.SetFloat("Steer", -0.5f);
        anim.SetInteger("Gear", 3);
        anim.SetBool("Happy", true);
        anim.SetTrigger("Wave");
        Assert.Equal(-0.5f, anim.GetFloat("Steer"));
        Assert.Equal(-0.5f, anim.GetFloat(Animator.StringToHash("Steer")));
        Assert.Equal(3, anim.GetInteger("Gear"));
        Assert.True(anim.GetBool("Happy"));
        Assert.True(anim.ConsumeTrigger("Wave"));
        // Consuming a trigger resets it, so a second read finds nothing.
        Assert.False(anim.ConsumeTrigger("Wave"));
        // Steer, Gear, Happy and Wave. Reading Steer by its hash reaches the same entry and adds
        // none.
        Assert.Equal(4, anim.parameterCount);
        // The type is fixed by the first set, so using a float as a bool throws and names the
        // parameter.
        var e = Assert.Throws<InvalidOperationException>(() => anim.SetBool("Steer", true));
        Assert.Contains("Steer", e.Message);
    }

    [Fact]
    public void A_damped_parameter_approaches_its_target_without_overshooting()
    {
        var anim = NewAnimator();
        var last = 0f;
        for (var i = 0; i < 60; i++)
        {
            anim.SetFloat("Steer", 1f, 0.2f, 1f / 60f);
            var v = anim.GetFloat("Steer");
            Assert.True(v >= last && v <= 1f);
            // The first step must move, yet stay well short of the target, or damping would not be
            // at work.
            if (i == 0) Assert.InRange(v, 0.001f, 0.5f);
            last = v;
        }
        // Sixty steps of 1/60 make one second, five times the damping time of 0.2, which leaves
        // less than 1% to go.
        Assert.InRange(last, 0.99f, 1f);

        anim.SetFloat("Steer", -1f, 0.2f, 0f); // no time passed: no change
        Assert.Equal(last, anim.GetFloat("Steer"));
        anim.SetFloat("Steer", -1f, 0f, 1f / 60f); // no damping: straight there
        Assert.Equal(-1f, anim.GetFloat("Steer"));
    }

    [Fact]
    public void A_bound_transform_leans_with_its_parameter_from_its_rest_pose()
    {
        var anim = NewAnimator();
        var body = new SceneObject("body").transform;
        body.SetParent(anim.transform, false);
        body.localRotation = MathX.Euler(0, 10, 0);
        var binding = anim.BindRotation("Steer", body, new Vector3(0, 0, -20));
        binding.minValue = -1f;
        binding.maxValue = 1f;
        anim.SetFloat("Steer", 0.5f);
        host.Frame();
        // The offset scales with the value, 0.5 * -20 = -10 degrees, and is applied after the rest
        // rotation of 10 about y.
        Assert.True(MathX.Angle(body.localRotation, MathX.Euler(0, 10, 0) * MathX.Euler(0, 0, -10)) < 0.01f);
        anim.SetFloat("Steer", 3f);
        host.Frame();
        // 3 is held at maxValue 1, giving -20. The result is measured from the rest pose, so the
        // earlier -10 does not add up.
        Assert.True(MathX.Angle(body.localRotation, MathX.Euler(0, 10, 0) * MathX.Euler(0, 0, -20)) < 0.01f);
    }

    [Fact]
    public void A_copied_animator_drives_its_own_copy_of_the_bound_transform()
    {
        var template = SceneObject.CreateTemplate("kart");
        var anim = template.AddComponent<Animator>();
        var head = SceneObject.CreateTemplate("head").transform;
        head.SetParent(template.transform, false);
        anim.BindPosition("Bob", head, new Vector3(0, 1, 0));

        var copy = EngineObject.Instantiate(template);
        var copyAnim = copy.GetComponent<Animator>()!;
        copyAnim.SetFloat("Bob", 0.25f);
        host.Frame();
        // The copy's binding must point at the copy's own head. A binding still aimed at the
        // template would move that head and leave this one at zero.
        Assert.Equal(new Vector3(0, 0.25f, 0), copy.transform.Find("head")!.localPosition);
        Assert.Equal(Vector3.Zero, head.localPosition);
        Assert.Equal(0f, anim.GetFloat("Bob"));
    }
}
