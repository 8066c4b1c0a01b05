/*
 * Checks the timing, pooling and positions of the board's visual effects by asking an
 * EffectsManager for them and stepping a headless game frame by frame. Manager() builds a new host
 * and manager for each test, and the test then reads the pools directly to see which effect runs
 * and where. Frame counts follow from 30 frames a second, so half a second is 15 steps. Most
 * timing tests look just before and just after the expected frame.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Presentation;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Presentation;

public class EffectsTests
{
    private static readonly Vector2 Cell = new(80, 80);

    // A bare effects manager under the root of a fresh game, as the board scene makes it.
    private static (HeadlessHost host, EffectsManager fx) Manager()
    {
        var host = new HeadlessHost();
        var layer = new Node("Effects") { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, pivot = Vector2.Zero };
        layer.SetParent(Engine.root);
        var fx = layer.AddComponent<EffectsManager>();
        fx.Initialize(Cell);
        host.Step();
        return (host, fx);
    }

    [Fact]
    public void Match_bursts_come_from_the_pool_and_the_first_free_one_is_reused()
    {
        var (host, fx) = Manager();
        fx.MatchParticlesAt(new Vector2(0, 0), 0);
        fx.MatchParticlesAt(new Vector2(80, 0), 1);
        Assert.Equal(2, fx.poolMParticlesCount);
        var first = fx.poolMParticles[0];
        // Stars and ring last 1 / 1.4 s: still running at 20 frames, done after 22.
        host.Step(20);
        Assert.True(first.active);
        Assert.Equal(4, first.activeParticle);
        host.Step(3);
        Assert.False(first.active);
        Assert.All(first.starImgs, s => Assert.False(s.visible));
        // The freed burst at the front of the pool is taken again, so the pool stays at two while
        // the request log reaches three.
        fx.MatchParticlesAt(new Vector2(160, 0), 2);
        Assert.Equal(2, fx.poolMParticlesCount);
        Assert.True(first.active);
        Assert.Equal(new Vector2(160, 0), first.rect.anchoredPosition);
        Assert.Equal(3, fx.requests.Count(r => r.kind == nameof(EffectsManager.MatchParticlesAt)));
    }

    [Fact]
    public void No_match_sparks_run_once_at_a_time()
    {
        var (host, fx) = Manager();
        fx.NoMatchAt(new Vector2(10, 10));
        var sparks = fx.noMatchSparks!;
        host.Step(15);
        fx.NoMatchAt(new Vector2(300, 300));
        // A request made while the sparks run is dropped: it neither moves them nor is kept for
        // later.
        Assert.Equal(new Vector2(10, 10), sparks.rect.anchoredPosition);
        // The first sparks end one second after they began, not one after the ignored request.
        host.Step(16);
        Assert.False(sparks.active);
        // The 15 and 16 steps make 31 frames, just past one second. Had the ignored request
        // restarted the sparks, they would have run until frame 45.
        fx.NoMatchAt(new Vector2(300, 300));
        Assert.True(sparks.active);
        Assert.Equal(new Vector2(300, 300), sparks.rect.anchoredPosition);
    }

    [Fact]
    public void A_diamond_splash_asked_while_one_flies_starts_on_the_first_frame_after_it_lands()
    {
        var (host, fx) = Manager();
        fx.SplashDiamondAt(new Vector2(100, 100), 0, 0);
        var splash = fx.diamondSplash!;
        Assert.True(splash.active);
        host.Step(5);
        // The delay of 0.1 s is over after three frames, while the first splash is still flying,
        // so from then on only that flight holds the second one back.
        fx.SplashDiamondAt(new Vector2(400, 400), 0, 0.1f);
        Assert.Equal(1, fx.PendingSplashes);
        var endedAt = -1;
        // The limit of 60 frames turns a splash that never lands into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 60 && endedAt < 0; i++)
        {
            host.Step();
            if (!splash.active) endedAt = host.Frame;
        }
        Assert.True(endedAt > 0);
        // In the frame of landing the splash still sits at its first target; the waiting request
        // takes it over one frame later.
        Assert.Equal(new Vector2(100, 100), splash.rect.anchoredPosition);
        host.Step();
        Assert.True(splash.active);
        Assert.Equal(new Vector2(400, 400), splash.rect.anchoredPosition);
        Assert.Equal(0, fx.PendingSplashes);
    }

    /// <summary>
    /// Half as many bolts as ends, rounded down, but at least one if there is any end: 5 ends give
    /// 2 bolts, 1 end gives 1, and none gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    public void Mega_chains_split_the_ends_and_reaim_each_bolt_until_every_end_was_hit(int ends, int bolts)
    {
        var (host, fx) = Manager();
        var targets = Enumerable.Range(0, ends).Select(i => new Vector2(80 * i, 400)).ToList();
        // A copy to compare with, since the manager is handed the list itself and must leave it
        // unchanged.
        var asked = targets.ToList();
        fx.MegaMega(new Vector2(40, 40), targets, 2f);
        Assert.Equal(asked, targets);
        var running = fx.lightningPool.Where(l => l.active).ToList();
        Assert.Equal(bolts, running.Count);
        var hit = new HashSet<Vector2>();
        for (var frame = 0; frame < 59; frame++)
        {
            // The target is read before each step, so the first aim of every bolt counts as well.
            // The ends lie 80 apart, which keeps them distinct in the set.
            foreach (var l in running) hit.Add(l.target);
            host.Step();
        }
        Assert.Equal(asked.ToHashSet(), hit);
        // Two seconds are 60 frames: the bolts must still run after 59 and be gone after 61.
        Assert.All(running, l => Assert.True(l.active));
        host.Step(2);
        Assert.All(running, l => Assert.False(l.active));
    }

    [Fact]
    public void An_explosion_without_delay_sounds_and_draws_in_the_frame_it_is_asked()
    {
        var (host, fx) = Manager();
        // No step follows before the assertions on the first blast, so sound, particles and
        // position must all come from the call itself.
        var frame = host.Frame;
        fx.ExplosionAt(new Vector2(200, 200), 3, 0, 1);
        var blast = fx.explosionPool[0];
        Assert.Contains(AudioManager.requests, r => r.sound == AudioManager.Sounds.SFX_Bomb && r.frame == frame);
        Assert.True(blast.explosion.ParticleCount > 0);
        Assert.Equal(new Vector2(200, 200), blast.rect.anchoredPosition);

        fx.ExplosionAt(new Vector2(0, 0), -1, 0.5f, 2);
        var delayed = fx.explosionPool[1];
        // Half a second is 15 frames, so nothing is drawn after 14 and the particles appear with
        // the next.
        host.Step(14);
        Assert.Equal(0, delayed.explosion.ParticleCount);
        host.Step(1);
        Assert.True(delayed.explosion.ParticleCount > 0);
        Assert.Equal(new Vector2(140, 140), delayed.explosion.scale);
        Assert.True(host.RunUntil(() => !blast.IsBusy && !delayed.IsBusy, 90));
        // A finished blast is moved to outPos and does not stay where it exploded.
        Assert.Equal(ExplosionParticle.outPos, blast.rect.anchoredPosition);
    }

    [Fact]
    public void A_rocket_head_leaves_a_tenth_of_a_second_after_the_request_and_lands_after_its_time()
    {
        var (host, fx) = Manager();
        fx.RocketFromTo(new Vector2(0, 0), new Vector2(400, 0), 0.5f, 0, 2, Direction.Right);
        var cap = fx.rocketCapPool[0];
        Assert.False(cap.capImg.visible);
        // The cap stays hidden for the first 0.1 s, which is three frames.
        host.Step(3);
        Assert.True(cap.capImg.visible);
        Assert.Equal(180, cap.pivotRect.rotation);
        host.Step(8);
        // Eleven frames after the request the cap has flown for 8 of its 15 frames, about 400 * 8
        // / 15 = 213 along X.
        Assert.InRange(cap.rect.anchoredPosition.X, 180, 230);
        // This makes 18 frames, the 3 of waiting and the 15 of flight, so the cap has just landed.
        host.Step(7);
        Assert.False(cap.capImg.visible);
        Assert.False(cap.active);
    }

    [Fact]
    public void A_lightning_scrolls_its_bolt_about_one_and_a_third_times_in_a_second_and_a_half()
    {
        var (host, fx) = Manager();
        fx.LightningFromTo(new Vector2(0, 0), new Vector2(0, 300), 0, 1.5f);
        var bolt = fx.lightningPool[0];
        // The mask is as long as the distance between the two points, and a bolt along positive Y
        // needs no turn. Both are compared to three decimals.
        Assert.Equal(300, bolt.maskRect.sizeDelta.Y, 3);
        Assert.Equal(0, bolt.rect.rotation, 3);
        host.Step(45);
        Assert.False(bolt.active);
        Assert.InRange(bolt.scrolled, 1.3f, 1.4f);
        Assert.False(bolt.lightningImgs[0].visible);
    }

    [Fact]
    public void The_win_logo_goes_once_its_diamond_is_hidden_not_when_its_fade_ends()
    {
        var (host, fx) = Manager();
        var logo = WinLogo.Create(fx.node);
        host.RunSeconds(3.1f);
        Assert.False(logo.node.destroyed);
        // The background has gone but the diamond still shows, and that alone keeps the logo's
        // node alive.
        Assert.False(logo.bgImg.visible);
        Assert.True(logo.diamondImg.visible);
        host.RunSeconds(0.5f);
        Assert.False(logo.diamondImg.visible);
        Assert.True(logo.node.destroyed);
    }

    [Fact]
    public void Once_the_pools_have_grown_a_busy_turn_of_effects_allocates_nothing()
    {
        var (host, fx) = Manager();
        var ends = Enumerable.Range(0, 20).Select(i => new Vector2(40 * i, 300)).ToList();
        void Turn()
        {
            for (var i = 0; i < 9; i++) fx.MatchParticlesAt(new Vector2(80 * i, 0), i % 6);
            fx.WoodenParticlesAt(new Vector2(0, 80), -1);
            fx.ExplosionAt(new Vector2(200, 200), 1, 0, 1);
            fx.ExplosionAt(new Vector2(300, 200), 2, 0.2f, 2);
            fx.RocketShineAt(new Vector2(80, 80), 0, 4, Direction.Up);
            fx.RocketFromTo(new Vector2(80, 80), new Vector2(80, 640), 0.4f, 0, 4, Direction.Up);
            fx.RocketFromTo(new Vector2(80, 80), new Vector2(80, 0), 0.1f, 0, 4, Direction.Down);
            fx.LightningFromTo(new Vector2(0, 0), new Vector2(300, 300), 0.1f, 1);
            fx.MegaMega(new Vector2(40, 40), ends, 2);
            fx.NoMatchAt(new Vector2(5, 5));
            fx.SplashDiamondAt(new Vector2(100, 100), 0, 0.2f);
            // 100 frames are over three seconds, longer than the 2 s chains, so the effects have
            // ended and the second turn can take them from the pools.
            host.Step(100);
        }
        // The first turn grows the pools and is not measured; the second asks for exactly the same
        // effects.
        Turn();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Turn();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
