using Teezooka.Desktop;

namespace Teezooka.Tests.Desktop;

public class ParticleBatchesTests
{
    [Fact]
    public void An_effect_whose_particles_come_one_a_frame_makes_a_new_mesh_only_now_and_then()
    {
        // A burst that ramps up from one particle to the most a mesh holds, one more each frame.
        int capacity = 0, meshesMade = 0;
        for (int quads = 1; quads <= ParticleBatches.MaxQuads; quads++)
        {
            if (quads <= capacity) continue;
            capacity = ParticleBatches.Grown(capacity, quads);
            meshesMade++;
            Assert.InRange(capacity, quads, ParticleBatches.MaxQuads);
        }

        Assert.InRange(meshesMade, 1, 10);
    }
}
