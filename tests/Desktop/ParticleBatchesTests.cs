using Teezooka.Desktop;

namespace Teezooka.Tests.Desktop;

public class ParticleBatchesTests
{
    [Fact]
    public void An_effect_whose_particles_come_one_a_frame_makes_a_new_mesh_only_now_and_then()
    {
        // A burst that ramps up from one particle to the most a mesh holds, one more each frame.
        int capacity = 0, meshesMade = 0;
        for (int particles = 1; particles <= ParticleBatches.MaxParticles; particles++)
        {
            if (particles <= capacity) continue;
            capacity = ParticleBatches.Grown(capacity, particles);
            meshesMade++;
            Assert.InRange(capacity, particles, ParticleBatches.MaxParticles);
        }

        Assert.InRange(meshesMade, 1, 10);
    }
}
