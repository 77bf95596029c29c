/*
 * Runs the sound manager, its pool of reusable objects and delayed actions in a headless world,
 * where time passes only when a test steps the host, so delays and clip lengths can be checked to
 * within a few frames. All tests but the last, which plays the real game, build a SoundWorld. It
 * clears the static state, creates the hub, manager and pool, and runs one frame. Tests then call
 * the static entry points and read the results from the audio log, the pool's children and its
 * stock counts. Volume and mute are static too, so disposing the world puts them back.
 */
using System.Numerics;
using FlipBox.Board;
using FlipBox.Core;
using FlipBox.Engine.Audio;
using FlipBox.Engine.Hosting;
using FlipBox.Engine.Scene;
using FlipBox.Scenes;
using FlipBox.Services;

namespace FlipBox.Tests;

/// <summary>The hub, the sound manager and the pool in a world of their own.</summary>
internal sealed class SoundWorld : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly AudioLog Audio = new();
    /// <summary>
    /// These three are assigned in the callback that the constructor hands to World.Build; the
    /// null! only quiets the compiler until then.
    /// </summary>
    public SoundManager Sound = null!;
    public MyPoolManager Pool = null!;
    public ZOVA Hub = null!;
    /// <summary>A clip of exactly 0.1 s.</summary>
    public readonly AudioClip Beep = new("Beep", new float[4410], 44100);
    /// <summary>A clip of one second.</summary>
    public readonly AudioClip Tone = new("Tone", new float[44100], 44100);

    public SoundWorld()
    {
        // Must come before the new world: a manager or pool left in a static by an earlier test
        // would make the ones built here count as duplicates, and duplicates destroy their own
        // object.
        GameApp.ResetStatics();
        World = new World();
        World.Build(() =>
        {
            var hubObj = new SceneObject("ZOVA");
            Hub = hubObj.AddComponent<ZOVA>();
            Sound = SoundBuilder.Build(null);
            // The pool is a component on the manager's own object, so destroying that object takes
            // both away.
            Pool = Sound.GetComponent<MyPoolManager>()!;
        });
        Host = new HeadlessHost(World);
        Host.Step();
    }

    /// <summary>
    /// Stock is keyed by object name and copies carry their template's name, so this is the key for
    /// every count of sound objects.
    /// </summary>
    public string TemplateName => Sound.audioSourcePrefab!.name;

    /// <summary>Sound objects under the pool (the template itself left out).</summary>
    public List<SceneObject> SoundObjects()
    {
        // A fresh list on each call, so a caller can keep one as a snapshot and compare it with a
        // later one. Hidden copies are included; a copy parented outside the pool is not.
        var list = new List<SceneObject>();
        foreach (var t in Pool.transform.Children)
            if (t.gameObject != Sound.audioSourcePrefab && !t.gameObject.isDestroyed) list.Add(t.gameObject);
        return list;
    }

    /// <summary>
    /// Fails on two shown objects as well as on none, so earlier sounds must have returned before
    /// it is called.
    /// </summary>
    public SceneObject Shown() => Assert.Single(SoundObjects(), o => o.activeSelf);

    public void Dispose()
    {
        Audio.Dispose();
        // Both settings are static and outlive this world; left changed, they would silence or
        // rescale the sounds of whichever test runs next.
        SoundManager.soundVolume = 1f;
        SoundManager.isMute = false;
    }
}

public class SoundAndPoolTests
{
    [Fact]
    public void With_the_effect_volume_at_zero_the_default_volume_takes_no_sound_object_but_a_given_volume_plays()
    {
        using var w = new SoundWorld();
        SoundManager.soundVolume = 0f;
        SoundManager.PlaySound(w.Beep);
        SoundManager.PlayBtnSound();
        Assert.Empty(w.SoundObjects());
        Assert.Equal(0, w.Pool.StockCount(w.TemplateName));
        // A count of 0 could also mean an emptied stock. The missing key shows that the template
        // was never even spawned.
        Assert.False(w.Pool.objectsInPoolDic.ContainsKey(w.TemplateName));
        Assert.Empty(w.Audio.Played);

        SoundManager.PlaySound(w.Beep, 0.5f);
        Assert.Equal(("Beep", 0.5f, 0f), Assert.Single(w.Audio.Played));
        Assert.Single(w.SoundObjects());
    }

    [Fact]
    public void A_given_volume_is_not_scaled_by_the_effect_volume_and_mute_silences_everything()
    {
        using var w = new SoundWorld();
        SoundManager.soundVolume = 0.25f;
        SoundManager.PlaySound(w.Beep, 0.8f);
        SoundManager.PlaySound(w.Beep);
        // The given 0.8 arrives unchanged, not as 0.8 x 0.25 = 0.2; the call without a volume
        // takes the 0.25.
        Assert.Equal(new[] { 0.8f, 0.25f }, w.Audio.Played.Select(p => p.volume));

        SoundManager.isMute = true;
        SoundManager.PlaySound(w.Beep);
        SoundManager.PlaySound(w.Beep, 1f);
        SoundManager.PlaySound(w.Beep, 1f, w.Pool.transform);
        SoundManager.PlaySound(w.Beep, 1f, 0.2f);
        SoundManager.PlayBtnSound();
        // Long enough for the 0.2 s delayed call to have come due, so a sound that was merely
        // postponed would show up. The expected 2 are the ones played before muting.
        w.Host.RunFor(0.5f);
        Assert.Equal(2, w.Audio.Played.Count);
    }

    [Fact]
    public void A_positional_sound_is_fully_positional_between_five_and_fifteen_and_a_flat_one_sits_at_the_pool()
    {
        using var w = new SoundWorld();
        SceneObject far = null!;
        w.World.Build(() => far = new SceneObject("Far"));
        far.transform.position = new Vector3(40, 3, -12);

        SoundManager.PlaySound(w.Beep, far.transform);
        var positional = w.Shown();
        var src = positional.GetComponent<AudioSource>()!;
        Assert.Equal(1f, src.spatialBlend);
        Assert.Equal(5f, src.minDistance);
        Assert.Equal(15f, src.maxDistance);
        Assert.Equal(far.transform.position, positional.transform.position);
        // It stays where it was placed.
        far.transform.position = Vector3.Zero;
        // The target has moved to the origin by now; a sound that followed it would have moved in
        // this frame.
        w.Host.Step();
        Assert.Equal(new Vector3(40, 3, -12), positional.transform.position);
        // Outlasts the 0.1 s clip, so the object is back in stock and the next sound has to take
        // it again.
        w.Host.RunFor(0.2f);

        SoundManager.PlaySound(w.Beep);
        var flat = w.Shown();
        Assert.Same(positional, flat); // the returned object is used again
        // The reused object last played at blend 1 and at (40, 3, -12), so both values must be set
        // anew on each use and not only when a copy is made.
        Assert.Equal(0f, flat.GetComponent<AudioSource>()!.spatialBlend);
        Assert.Equal(w.Pool.transform.position, flat.transform.position);
    }

    /// <summary>
    /// Zero plays inside the call. Both 0.0001 and -1 go through the wait and sound on the next
    /// frame, so the log holds 1, 0 and 0 entries after the call and one in each case after a step.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0001f, false)]
    [InlineData(-1f, false)]
    public void Only_a_delay_of_exactly_zero_plays_at_once(float delay, bool atOnce)
    {
        using var w = new SoundWorld();
        SoundManager.PlaySound(w.Beep, 1f, delay);
        Assert.Equal(atOnce ? 1 : 0, w.Audio.Played.Count);
        var obj = w.Shown(); // a delayed sound object waits shown and silent
        w.Host.Step();
        Assert.Single(w.Audio.Played);
        Assert.True(obj.activeSelf);
    }

    [Fact]
    public void A_sound_object_returns_after_the_clip_has_run_its_length_counted_from_the_start_of_playback()
    {
        using var w = new SoundWorld();
        SoundManager.PlaySound(w.Beep, 1f, 0.3f);
        var obj = w.Shown();
        // Counted from the call, the 0.1 s clip would have been over long before this. Counted
        // from playback it lasts until 0.4 s, so the object must still be out.
        w.Host.RunFor(0.36f); // playing since 0.3 s
        Assert.Single(w.Audio.Played);
        Assert.True(obj.activeSelf);
        w.Host.RunFor(0.06f); // 0.42 s: the 0.1 s clip has ended
        Assert.False(obj.activeSelf);
        Assert.Same(w.Pool.transform, obj.transform.Parent);
        Assert.Equal(1, w.Pool.StockCount(w.TemplateName));
    }

    [Fact]
    public void Overlapping_sounds_grow_the_stock_and_the_first_returned_object_is_used_first()
    {
        using var w = new SoundWorld();
        var order = new List<SceneObject>();
        // Ten one-second tones start a frame apart, so none has ended when the last begins and
        // each needs an object of its own. The step between them also staggers their ends, which
        // fixes the order of return.
        for (int i = 0; i < 10; i++)
        {
            var before = w.SoundObjects();
            SoundManager.PlaySound(w.Tone);
            order.Add(Assert.Single(w.SoundObjects().Except(before)));
            w.Host.Step();
        }
        Assert.Equal(10, order.Distinct().Count());
        w.Host.RunFor(1.1f);
        Assert.Equal(10, w.SoundObjects().Count);
        Assert.All(w.SoundObjects(), o => Assert.False(o.activeSelf));
        Assert.Equal(10, w.Pool.StockCount(w.TemplateName));

        SoundManager.PlaySound(w.Beep);
        // First in, first out: the object of the first tone was the first to come back.
        Assert.Same(order[0], w.Shown());
        Assert.Equal(10, w.SoundObjects().Count);
    }

    [Fact]
    public void No_live_sound_manager_means_no_sound_and_no_error()
    {
        using var w = new SoundWorld();
        SceneObject.Destroy(w.Sound.gameObject);
        // The frame lets the destruction take effect before the static instances are expected to
        // be null.
        w.Host.Step();
        Assert.Null(SoundManager.Instance);
        Assert.Null(MyPoolManager.Instance);
        SoundManager.PlaySound(w.Beep);
        SoundManager.PlaySound(w.Beep, 1f);
        SoundManager.PlayBtnSound();
        Assert.Null(MyPoolManager.Spawn(new SceneObject("T")));
        MyPoolManager.Despawn(new SceneObject("U"), 0f);
        Assert.Empty(w.Audio.Played);
    }

    [Fact]
    public void A_second_sound_manager_or_pool_destroys_its_own_object()
    {
        using var w = new SoundWorld();
        SoundManager second = null!;
        w.World.Build(() => second = SoundBuilder.Build(null));
        // Checked without a step: the duplicate is already marked destroyed when Build returns,
        // and both instances still point to the first pair.
        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(w.Sound, SoundManager.Instance);
        Assert.Same(w.Pool, MyPoolManager.Instance);
    }

    [Fact]
    public void The_named_players_play_their_clips_at_the_effect_volume()
    {
        using var w = new SoundWorld();
        SoundManager.soundVolume = 0.6f;
        SoundManager.PlayBtnSound();
        SoundManager.PlayWarningSound();
        SoundManager.PlayLevelUpSound();
        Assert.Equal(new[] { ("Click", 0.6f, 0f), ("Warning", 0.6f, 0f), ("Win", 0.6f, 0f) }, w.Audio.Played);
    }

    // ---------------------------------------------------------------- the pool on its own

    static SceneObject Template(SoundWorld w, string name)
    {
        // Each call makes a separate object, even for a name already used; the test of stock
        // shared by name relies on that.
        SceneObject t = null!;
        w.World.Build(() => t = new SceneObject(name));
        return t;
    }

    [Fact]
    public void Despawn_returns_at_the_next_frame_but_with_a_parent_at_once()
    {
        using var w = new SoundWorld();
        var t = Template(w, "Crate");
        var a = MyPoolManager.Spawn(t, new Vector3(1, 2, 3))!;
        var b = MyPoolManager.Spawn(t, new Vector3(4, 5, 6))!;
        Assert.Equal("Crate", a.name);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);

        MyPoolManager.Despawn(a);
        Assert.True(a.activeSelf);
        // Without a parent the copy stays shown until this frame. The overload taking a position
        // and parent, used for b below, finishes inside the call.
        w.Host.Step();
        Assert.False(a.activeSelf);
        Assert.Same(w.Pool.transform, a.transform.Parent);

        SceneObject holder = Template(w, "Holder");
        MyPoolManager.Despawn(b, new Vector3(9, 9, 9), holder.transform);
        Assert.False(b.activeSelf);
        Assert.Same(holder.transform, b.transform.Parent);
        Assert.Equal(new Vector3(9, 9, 9), b.transform.position);
        // A copy parked under another parent still counts as stock; the pool's children alone
        // would give 1.
        Assert.Equal(2, w.Pool.StockCount("Crate"));

        // Handed out in the order they came back.
        Assert.Same(a, MyPoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity, null));
        // A null parent takes the copy out from under the pool.
        Assert.Null(a.transform.Parent);
        Assert.True(a.activeSelf);
        Assert.Same(b, MyPoolManager.Spawn(t));
    }

    [Fact]
    public void Stock_is_keyed_by_name_and_a_copy_destroyed_elsewhere_is_skipped()
    {
        using var w = new SoundWorld();
        var t1 = Template(w, "Same");
        var t2 = Template(w, "Same");
        var a = MyPoolManager.Spawn(t1)!;
        var b = MyPoolManager.Spawn(t1)!;
        MyPoolManager.Despawn(a, Vector3.Zero, null);
        MyPoolManager.Despawn(b, Vector3.Zero, null);
        // The destroyed copy is still first in the stock, ahead of b, so the next spawn has to
        // pass over it.
        SceneObject.Destroy(a);
        // The other template of the same name draws on the same stock; the destroyed copy is dropped.
        Assert.Same(b, MyPoolManager.Spawn(t2));
        Assert.Equal(0, w.Pool.StockCount("Same"));
        // The emptied entry keeps its key, unlike a name that was never spawned.
        Assert.True(w.Pool.objectsInPoolDic.ContainsKey("Same"));
    }

    [Fact]
    public void An_ignored_template_is_copied_every_time_and_its_copies_are_destroyed_on_return()
    {
        using var w = new SoundWorld();
        var t = Template(w, "Spark");
        w.Pool.IgnoredPrefabsList.Add(t);
        // Adding to the list is not enough for ignoredPrefabsDic to know the template; this call
        // carries it over.
        w.Pool.CreatePoolObjFromPreloadPrefabsList();
        Assert.True(w.Pool.ignoredPrefabsDic.ContainsKey(t));
        var a = MyPoolManager.Spawn(t)!;
        MyPoolManager.Despawn(a, 0f);
        w.Host.Step(2);
        Assert.True(a.isDestroyed);
        var b = MyPoolManager.Spawn(t)!;
        Assert.NotSame(a, b);
        // No entry is made for an ignored template, so nothing can be handed out again.
        Assert.False(w.Pool.objectsInPoolDic.ContainsKey("Spark"));
        MyPoolManager.Despawn(b, Vector3.Zero, null);
        Assert.True(b.isDestroyed);
    }

    [Fact]
    public void Filling_the_stock_works_only_before_the_template_was_ever_spawned()
    {
        using var w = new SoundWorld();
        var fresh = Template(w, "Fresh");
        w.Pool.CreateObjAddToPool(fresh, new Vector3(0, 1, 0), Quaternion.Identity, 3);
        Assert.Equal(3, w.Pool.StockCount("Fresh"));
        var copy = w.Pool.objectsInPoolDic["Fresh"][0];
        Assert.False(copy.activeSelf);
        Assert.Same(w.Pool.transform, copy.transform.Parent);
        Assert.Equal("Fresh", copy.name);

        var used = Template(w, "Used");
        MyPoolManager.Spawn(used);
        // One earlier spawn is enough to turn the fill down: 4 are asked for and 0 are stocked,
        // against 3 of 3 for the fresh template.
        w.Pool.CreateObjAddToPool(used, Vector3.Zero, Quaternion.Identity, 4);
        Assert.Equal(0, w.Pool.StockCount("Used"));
    }

    [Fact]
    public void The_preload_list_fills_the_stock_after_each_entrys_delay()
    {
        using var w = new SoundWorld();
        var t = Template(w, "Later");
        w.Pool.PreloadPrefabsList.Add(new MyPoolManager.MyPreloadPrefab { Prefab = t, Amount = 3, delay = 1 });
        // An entry without a prefab must be passed over without disturbing the one before it.
        w.Pool.PreloadPrefabsList.Add(new MyPoolManager.MyPreloadPrefab { Prefab = null, Amount = 2 });
        w.Pool.CreatePoolObjFromPreloadPrefabsList();
        w.Host.RunFor(0.9f);
        Assert.False(w.Pool.objectsInPoolDic.ContainsKey("Later"));
        w.Host.RunFor(0.2f);
        Assert.Equal(3, w.Pool.StockCount("Later"));

        var other = Template(w, "Other");
        // The separate amount wins over the entry's own: 2 copies, not 4.
        MyPoolManager.CreatePoolObj(new MyPoolManager.MyPreloadPrefab { Prefab = other, Amount = 4 }, 2);
        w.Host.Step(2);
        Assert.Equal(2, w.Pool.StockCount("Other"));
    }

    [Fact]
    public void A_delayed_action_runs_once_after_its_delay_unless_its_owner_is_hidden_first()
    {
        using var w = new SoundWorld();
        int ran = 0, hiddenRan = 0;
        DelayToInvoke.DelayToInvokeDo(w.Hub, () => ran++, 0.3f);
        var other = Template(w, "Owner");
        // Any component can own a delayed action; this one only serves as an owner that can be
        // hidden.
        PassLevelTrigger owner = null!;
        w.World.Build(() => owner = other.AddComponent<PassLevelTrigger>());
        DelayToInvoke.DelayToInvokeDo(owner, () => hiddenRan++, 0.3f);
        w.Host.RunFor(0.25f);
        Assert.Equal(0, ran);
        // Hidden at 0.25 s, before the action is due at 0.3 s. Showing the owner again later does
        // not revive it.
        other.SetActive(false);
        w.Host.RunFor(0.1f);
        Assert.Equal(1, ran);
        other.SetActive(true);
        w.Host.RunFor(1f);
        Assert.Equal(1, ran);
        Assert.Equal(0, hiddenRan);
    }

    [Fact]
    public void Rolling_in_the_game_reuses_the_same_sound_objects()
    {
        using var g = BlockDriving.Play(BoardArt.Field);
        var pool = MyPoolManager.Instance!;
        g.Moves("RL");
        // Lets the sounds end and return, since objects still playing are missing from the stock
        // count.
        g.RunFor(1f);
        int stock = pool.StockCount("AudioSourcePrefab");
        Assert.True(stock >= 1);
        g.Moves("RLRLRL");
        g.RunFor(1f);
        // Six more rolls leave the stock as it was, so no further copies were made.
        Assert.Equal(stock, pool.StockCount("AudioSourcePrefab"));
    }
}
