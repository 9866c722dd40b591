using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Game.Tests.Audio;

/// <summary>Sounds played at a place, through the game's own pooled sources and mixer, heard by a listener.</summary>
public sealed class PositionedSoundTests : EngineTest
{
    readonly MeterOutput meter = new();
    readonly Transform ear;
    readonly Sound hum;

    public PositionedSoundTests() : base(1f / 50f)
    {
        SoundContent.Register();
        AudioSystem.SetOutput(meter);
        ear = new SceneObject("Main Camera").AddComponent<AudioListener>().transform;
        // A steady tone at a fixed volume and pitch, so that only the place changes the level.
        var tone = new float[48_000 * 4];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(2f * MathF.PI * 440f * i / 48_000f);
        hum = new Sound("Hum", AudioClip.Create("hum", tone, 1, 48_000)) { VolumeMinMax = Vector2.One, PitchMinMax = Vector2.One };
    }

    (float left, float right) Heard(Action play)
    {
        play();
        host.RunFrames(3); // the source takes its place and the gain ramps
        meter.OpenWindow();
        host.RunFrames(10);
        var heard = (meter.LeftRms, meter.RightRms);
        AudioManager.Stop("Hum", 0f);
        host.RunFrames(2);
        return heard;
    }

    [Fact]
    public void A_sound_to_the_left_is_louder_on_the_left_and_fades_with_distance()
    {
        var left = Heard(() => hum.Play(new Vector3(-10f, 0f, 0f)));
        Assert.True(left.left > 3f * left.right && left.right > 0f, $"left {left.left} right {left.right}");

        var right = Heard(() => hum.Play(new Vector3(10f, 0f, 0f)));
        Assert.True(right.right > 3f * right.left, $"left {right.left} right {right.right}");
        Assert.Equal(left.left, right.right, 3);

        var ahead = Heard(() => hum.Play(new Vector3(0f, 0f, 10f)));
        Assert.Equal(ahead.left, ahead.right, 4);
        var far = Heard(() => hum.Play(new Vector3(0f, 0f, 40f)));
        Assert.True(far.left < 0.7f * ahead.left && far.left > 0f, $"near {ahead.left} far {far.left}");
        var gone = Heard(() => hum.Play(new Vector3(0f, 0f, 200f)));
        Assert.Equal(0f, gone.left);

        // The listener turns round: what was on its left is now on its right.
        ear.rotation = MathX.Euler(0f, 180f, 0f);
        var turned = Heard(() => hum.Play(new Vector3(-10f, 0f, 0f)));
        Assert.True(turned.right > 3f * turned.left);

        // Flat, as the player's own sounds are: both sides alike, wherever it stands.
        var flat = Heard(() => hum.Play());
        Assert.Equal(flat.left, flat.right, 4);
    }

    [Fact]
    public void A_sound_following_a_kart_moves_across_as_the_kart_passes()
    {
        var kart = new SceneObject("Kart").transform;
        kart.position = new Vector3(-12f, 0f, 5f);
        hum.Play(kart);
        host.RunFrames(3);
        meter.OpenWindow();
        host.RunFrames(5);
        var before = (meter.LeftRms, meter.RightRms);
        kart.position = new Vector3(12f, 0f, 5f);
        host.RunFrames(3);
        meter.OpenWindow();
        host.RunFrames(5);
        Assert.True(before.LeftRms > 3f * before.RightRms);
        Assert.True(meter.RightRms > 3f * meter.LeftRms);

        // A point reused for a fixed place no longer follows the kart it followed before.
        AudioManager.Stop("Hum", 0f);
        hum.Play(new Vector3(-12f, 0f, 5f));
        host.RunFrames(2);
        Assert.Equal(new Vector3(-12f, 0f, 5f), AudioManager.SourceOf("Hum")!.transform.position);
    }
}
