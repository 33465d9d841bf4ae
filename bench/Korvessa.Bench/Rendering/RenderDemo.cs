/*
 * Renders the demo scene in three settings, one picture for each, and returns 0, or 1 when no
 * window could be opened. Sun and render scale change between pictures on the same running host,
 * so the order of the steps decides what each file shows.
 */
using Korvessa.Engine;
using Korvessa.Engine.Host;
using Korvessa.Engine.Rendering;

namespace Korvessa.Bench.Rendering;

/// <summary>Opens a window on the demo scene and saves screenshots: full scale, the sun turned, half render scale.</summary>
internal static class RenderDemo
{
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : "screenshots";
        Directory.CreateDirectory(folder);
        var host = BenchWindow.Open();
        if (host == null)
            return 1;

        using (host)
        {
            host.FixedFrameTime = 1f / 60f;
            var demo = DemoScene.Build();
            host.Run(90);
            // The request comes before Step because the frame that Step runs is the one to be
            // captured.
            host.RequestScreenshot(Path.Combine(folder, "demo.png"));
            host.Step();
            demo.SetSun(DemoScene.TurnedSunYaw);
            host.Run(2);
            host.RequestScreenshot(Path.Combine(folder, "demo-sun-turned.png"));
            host.Step();
            demo.SetSun(DemoScene.DefaultSunYaw);
            Screen.RenderScale = 0.5f;
            host.Run(2);
            host.RequestScreenshot(Path.Combine(folder, "demo-half-scale.png"));
            host.Step();
            Console.WriteLine($"{Graphics.DeviceName}: {Graphics.DrawCalls} draw calls, {Graphics.Triangles} triangles ({Graphics.ShadowTriangles} in the shadow pass) per frame; screenshots in {Path.GetFullPath(folder)}");
        }

        // Render scale is static and still 0.5 here, so it would outlive the host without this
        // reset.
        Screen.Reset();
        Application.Reset();
        return 0;
    }
}
