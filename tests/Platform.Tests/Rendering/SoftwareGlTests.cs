/*
 * Checks by renderer name which GL drivers count as software; the Radeon row mentions LLVM too, so
 * that word alone must not decide, and an empty name counts as hardware.
 */
using Glumpa.Engine.Rendering;

namespace Glumpa.Engine.Tests.Rendering;

public class SoftwareGlTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Only_renderers_that_draw_on_the_processor_count_as_software(string renderer, bool software) =>
        Assert.Equal(software, GladGl.IsSoftware(renderer));
}
