namespace Territory.Tests.Engine;

public class ParticleTests
{
    private static ParticleEffect Effect(Scene scene, int burst)
    {
        var fx = new GameObject(scene, "Burst").AddComponent<ParticleEffect>();
        fx.BurstCount = burst;
        fx.Lifetime = 0.5f;
        return fx;
    }

    [Fact]
    public void ABurstLivesItsLifetimeAndTheEffectStopsWhenItIsOver()
    {
        var scene = new Scene(3);
        var fx = Effect(scene, 12);
        scene.Step(0.016f);
        fx.Play();
        Assert.Equal(12, fx.AliveCount);
        Assert.True(fx.IsPlaying);
        for (int i = 0; i < 40; i++) scene.Step(0.02f); // 0.8 s: past the longest lifetime
        Assert.Equal(0, fx.AliveCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void AnEffectThatEndsHandsItsParticlesOnEmptied()
    {
        var scene = new Scene(3);
        var first = Effect(scene, 30);
        scene.Step(0.016f);
        first.Play();
        scene.Destroy(first.GameObject);
        scene.Step(0.016f);
        Assert.Equal(0, first.AliveCount);
        Assert.Empty(first.Particles);

        // The next effect grows into the storage the first one left: it starts empty and holds only its own.
        var second = Effect(scene, 5);
        scene.Step(0.016f);
        Assert.Equal(0, second.AliveCount);
        second.Play();
        Assert.Equal(5, second.AliveCount);
        Assert.Equal(0, first.AliveCount); // the ended effect no longer sees the storage it gave
        Assert.All(second.Particles, p => Assert.Equal(0f, p.Age));
    }
    [Theory]
    [InlineData(0f, 0.0f, 1f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.25f, 1f)]   // held whole for the first half of its life
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 0.75f, 0.5f)] // then fading out over the second half
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(1f, 0.9f, 1f)]
    public void AParticlesAlphaFollowsItsAgeAfterTheHeldShare(float hold, float age, float alpha)
    {
        var scene = new Scene(3);
        var fx = Effect(scene, 1);
        fx.StartColor = Rgba.White;
        fx.EndColor = Rgba.White.WithAlpha(0f);
        fx.HoldStartColor = hold;
        var p = new ParticleEffect.Particle { Age = age, Lifetime = 1f };
        Assert.Equal(alpha, fx.ColorAt(p).A, 3);
    }
}
