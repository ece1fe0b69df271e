/*
 * Checks that GlPresenter.IsSoftware tells software OpenGL from hardware by the renderer's name.
 * The mention of LLVM is not enough: the Radeon name holds it too and must count as hardware.
 */
using Kavelo.Desktop.Window;

namespace Kavelo.Desktop.Tests.Window;

public class GlPresenterTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver (Software)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    public void Software_OpenGL_is_told_apart_from_hardware(string renderer, bool software)
    {
        Assert.Equal(software, GlPresenter.IsSoftware(renderer));
    }
}
