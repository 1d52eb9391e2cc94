/*
 * Checks when DesktopHost asks for the monitor's DPI, by replacing its query with a fake whose
 * answer the test controls. It runs frames after opening, after a resize and while idle, comparing
 * the runtime's screen values and then the query count.
 */
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests(WindowFixture window)
{
    [DisplayFact]
    public void The_dpi_is_read_when_the_window_opens_and_again_after_a_resize_not_every_frame()
    {
        // A window of its own, resizable; only one may be open at a time.
        window.CloseWindow();
        var runtime = new Runtime();
        using var host = new DesktopHost(runtime, new DesktopOptions { Width = 240, Height = 320, VSync = false, Hidden = true });
        var dpi = 150f;
        // The lambda captures the variable, not its value, so assigning dpi later changes what the
        // next query returns.
        host.QueryDpi = () => dpi;
        try
        {
            host.Open();
            for (var i = 0; i < 40; i++) host.RunFrame();
            Assert.Equal(150f, runtime.Screen.Dpi);

            dpi = 220f;
            Raylib.SetWindowSize(300, 200);
            for (var i = 0; i < 40; i++) host.RunFrame();
            Assert.Equal((300, 200), (runtime.Screen.Width, runtime.Screen.Height));
            Assert.Equal(220f, runtime.Screen.Dpi);

            // Standing still, the monitor is not asked again.
            var queries = host.DpiQueries;
            for (var i = 0; i < 40; i++) host.RunFrame();
            Assert.Equal(queries, host.DpiQueries);
        }
        finally
        {
            host.Close();
            runtime.Shutdown();
        }
    }
}
