/*
 * Mirrors a GLSL uniform block byte for byte, so field order and types are the contract: a field
 * added, moved or resized here needs the same change in the shader's block. Matrices take 64 bytes
 * and vectors 16, so std140 adds no padding; the light arrays start at byte 512 and the whole is
 * 1328 bytes.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Korvessa.Engine.Rendering.Backend;

/// <summary>The per-camera uniform block every shader sees as "Frame" (std140; matches Common.glsl).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct FrameBlock
{
    public const int MaxLights = 16;

    public Matrix4x4 View;
    public Matrix4x4 Proj;
    public Matrix4x4 ViewProj;
    public Matrix4x4 InvViewProj;
    public Matrix4x4 ShadowMatrix;
    public Vector4 CameraPos;
    public Vector4 SunDir;
    public Vector4 SunColor;
    public Vector4 AmbientSky;
    public Vector4 AmbientEquator;
    public Vector4 AmbientGround;
    public Vector4 FogColor;
    public Vector4 FogParams;
    public Vector4 ShadowParams;
    public Vector4 ScreenSize;
    public Vector4 Viewport;
    public Vector4 LightCount;
    /// <summary>
    /// Fixed buffers hold only primitive types, so each light is four consecutive floats, matching
    /// std140's 16-byte array stride.
    /// </summary>
    public fixed float LightPos[MaxLights * 4];
    public fixed float LightColor[MaxLights * 4];
    public fixed float LightDir[MaxLights * 4];
    public Vector4 CameraFogColor;
    public Vector4 CameraFogParams;
    public Vector4 CameraFogHeight;

    /// <summary>
    /// Needs i from 0 to MaxLights - 1, as fixed buffers have no bounds check. LightCount is not
    /// touched here.
    /// </summary>
    public void SetLight(int i, Vector4 pos, Vector4 color, Vector4 dir)
    {
        LightPos[i * 4] = pos.X;
        LightPos[i * 4 + 1] = pos.Y;
        LightPos[i * 4 + 2] = pos.Z;
        LightPos[i * 4 + 3] = pos.W;
        LightColor[i * 4] = color.X;
        LightColor[i * 4 + 1] = color.Y;
        LightColor[i * 4 + 2] = color.Z;
        LightColor[i * 4 + 3] = color.W;
        LightDir[i * 4] = dir.X;
        LightDir[i * 4 + 1] = dir.Y;
        LightDir[i * 4 + 2] = dir.Z;
        LightDir[i * 4 + 3] = dir.W;
    }
}
