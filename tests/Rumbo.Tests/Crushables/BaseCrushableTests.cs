/*
 * Feeds hand-picked crush values to crushables built by a shared rig and checks what the base
 * class does with them: confirming, sounds, crumbs, scale, resistance and reset. A crush value
 * starts at -1, rises as the wheel comes nearer and turns positive once it has passed; the press
 * amount k is that value plus 1. Settings are written in the author callback handed to the rig,
 * and the rig's fakes record the crushed products, sounds and vibrations that the tests read back.
 */
using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Engine;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Tweening;

namespace Rumbo.Tests.Crushables;

public sealed class BaseCrushableTests : IDisposable
{
    private readonly CrushableRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_value_past_the_collection_value_confirms_once_with_every_crush_effect()
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._collectionValue = -0.1f;
            c.CrushClips = [CrushableRig.Clip("crunch")];
            c._explosionParticles = Child(c.Node, "Confetti").AddComponent<ParticleSystem>();
        });

        // The second value equals the collection value and must not confirm: the comparison is
        // strict.
        foreach (var value in (float[])[-0.9f, -0.1f])
        {
            crushable.SetCrush(value);
        }

        Assert.Empty(_rig.Crushed);
        Assert.False(_rig.Shake.shouldShake);

        // The first value, -0.05, is past -0.1 and confirms. The other three, including the drop
        // back to 0.2, must add no second product, sound or vibration.
        foreach (var value in (float[])[-0.05f, 0.4f, 0.95f, 0.2f])
        {
            crushable.SetCrush(value);
        }

        Assert.Equal([CrushableRig.PRODUCT], _rig.Crushed);
        Assert.True(crushable.IsCrushed);
        Assert.True(crushable._explosionParticles!.IsPlaying);
        Assert.True(_rig.Shake.shouldShake);
        Assert.InRange(_rig.Shake.shakeForce, 0.1f, 0.2f);
        Assert.Equal([1f], _rig.Vibrations.Forces);
        var crunch = Assert.Single(_rig.Audio.Played);
        Assert.Equal("crunch", crunch.Clip);
        Assert.InRange(crunch.Pitch, 0.85f, 1.15f);
    }

    [Fact]
    public void A_manually_collected_crushable_is_never_confirmed_by_the_base_rule()
    {
        var crushable = _rig.Make<ScaleCrushable>(null, author: c => c._isManualCollect = true);

        for (var v = -1f; v <= 1f; v += 0.1f)
        {
            crushable.SetCrush(v);
        }

        Assert.Empty(_rig.Crushed);
        Assert.False(crushable.IsCrushed);
        // Manual collection switches off the confirmation only; the touch is still tracked.
        Assert.True(crushable.IsTouched);
    }

    /// <summary>
    /// With a single up clip the second threshold stays silent even though a down clip exists. With
    /// two up clips and no down clip it plays an up clip again, and without up clips neither
    /// threshold sounds.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { "up", "down" })]
    [InlineData(1, 1, new[] { "up" })]
    [InlineData(2, 0, new[] { "up", "up" })]
    [InlineData(0, 1, new string[0])]
    public void Press_sounds_play_the_up_clip_past_six_tenths_then_a_down_clip_past_seven(int upClips, int downClips, string[] expected)
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            // No value below exceeds 1, so the crushable is never confirmed, which would silence
            // the press sounds.
            c._collectionValue = 1f;
            c.UpClips = Enumerable.Repeat(CrushableRig.Clip("up"), upClips).ToArray();
            c.DownClips = Enumerable.Repeat(CrushableRig.Clip("down"), downClips).ToArray();
        });

        // k = v + 1: 0.5, 0.65 (up), 0.68, 0.75 (down), 0.9, then the car leaves.
        foreach (var value in (float[])[-0.5f, -0.35f, -0.32f, -0.25f, -0.1f, 0.5f, 0.9f])
        {
            crushable.SetCrush(value);
        }

        Assert.Equal(expected, _rig.Audio.Clips);
        Assert.All(_rig.Audio.Played, p => Assert.Equal(0.5f, p.Pitch));
        Assert.Equal(expected.Length, crushable.lastSoundPlayed);
    }

    [Fact]
    public void Crumbs_follow_the_press_past_their_threshold_and_rest_once_confirmed()
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._collectionValue = 0.5f;
            c._particlesCount = 400f;
            c._continuousParticles = Child(c.Node, "Crumbs").AddComponent<ParticleSystem>();
            c._continuousParticles.RateOverTime = 0f;
        });
        var crumbs = crushable._continuousParticles!;

        crushable.SetCrush(-0.9f);
        Assert.Equal(0f, crumbs.RateOverTime);
        crushable.SetCrush(-0.2f);
        // k is -0.2 + 1 = 0.8, times the particle count of 400 gives a rate of 320. At -0.9 k is
        // only 0.1, under the threshold, so the rate stayed 0.
        Assert.Equal(0.8f * 400f, crumbs.RateOverTime, 3);
        crushable.SetCrush(0.6f);
        Assert.True(crushable.IsCrushed);
        Assert.Equal(0f, crumbs.RateOverTime);
    }

    [Fact]
    public void A_confirmed_crushable_plays_no_press_sounds()
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._collectionValue = -0.8f;
            c.UpClips = [CrushableRig.Clip("up"), CrushableRig.Clip("up")];
        });

        // -0.5 is past -0.8 and confirms while k is 0.5, still too low for a sound. The next value
        // brings k to 0.9, past both sound thresholds, yet nothing may play.
        crushable.SetCrush(-0.5f);
        crushable.SetCrush(-0.1f);

        Assert.True(crushable.IsCrushed);
        Assert.Empty(_rig.Audio.Played);
        Assert.Equal(0, crushable.lastSoundPlayed);
    }

    /// <summary>
    /// A target scale of one in all axes counts as not authored and starts no tween; any other
    /// target must be reached within half a second.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(1.2f, 0.4f, 1.2f, true)]
    public void Only_an_authored_scale_after_the_crash_is_tweened_to(float x, float y, float z, bool tweens)
    {
        var target = new Vector3(x, y, z);
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._collectionValue = -0.5f;
            c._scaleToAfterCrash = target;
        });

        crushable.SetCrush(0f);

        Assert.Equal(tweens, Tween.IsTweening(crushable.Node));
        _rig.Host.RunSeconds(0.5f);
        Assert.Equal(target, crushable.Node.LocalScale);
    }

    [Fact]
    public void Resistance_follows_its_curve_over_the_approach_only()
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._collectionValue = 1f;
            c._resistanceCurve = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        });

        Assert.Equal(0f, crushable.GetCurrentResistance());
        crushable.SetCrush(-0.5f);
        // Halfway through the approach reads the middle of the curve: time 2 of 4, where the line
        // from 2 to 10 stands at 6. At value 0 the curve's end would give 10, but the approach is
        // over and the resistance is 0.
        Assert.Equal(6f, crushable.GetCurrentResistance(), 4);
        crushable.SetCrush(0f);
        Assert.Equal(0f, crushable.GetCurrentResistance());
    }

    [Fact]
    public void Initialising_resets_the_run_and_may_turn_the_node_about_the_vertical()
    {
        var crushable = _rig.Make<BaseCrushable>(null, author: c =>
        {
            c._shouldRandomRotate = true;
            c.Random = new ScriptedRandom(0.75f);
        });

        // 0.75 of the way from -360 to 360 degrees.
        var forward = Vector3.TransformNormal(Vector3.UnitX, crushable.Node.LocalToWorld);
        // -360 + 0.75 * 720 is 180 degrees, so the node's X axis points backwards whichever way
        // the turn is counted.
        Assert.Equal(-1f, forward.X, 4);
        Assert.Equal(-1f, crushable.GetCrushValue());
        Assert.False(crushable.IsTouched);
        Assert.Equal(0.6f, crushable.Node.GetComponent<Rumbo.Engine.Audio.AudioSource>()!.Volume, 5);
        // The root of 0.75 is half the diagonal of a unit cube.
        Assert.Equal(Math.Sqrt(0.75), crushable.GetMaxCollisionDistance(), 4);
    }

    private static Node Child(Node parent, string name)
    {
        var node = Node.CreateTemplate(name);
        node.SetParent(parent);
        return node;
    }
}
