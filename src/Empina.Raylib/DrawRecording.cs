using System.Numerics;

namespace Empina.Raylib;

/// <summary>The scene-wide values a camera's draws are shaded with (what the surface shader's uniforms get).</summary>
public struct SceneUniforms
{
    public Vector3 SunDir, SunColor, AmbientSky, AmbientGround, CameraPos, FogParams, FogColor;
    public Vector2 Reach;
    public float Detail;
    public int FogMode, ShadowMode;
    public Matrix4x4 LightViewProjection; // raylib layout
    public Vector4 ShadowParams;
    public uint ShadowTexture;
    public int ShadowSize;
}

/// <summary>One draw call as the device made it: the uploaded mesh part, its pose and its material's values.</summary>
public struct RecordedDraw
{
    public const byte ShadowPass = 0, OpaquePass = 1, SkyPass = 2, TransparentPass = 3;
    public byte Pass;
    public GpuPart Mesh;
    public Matrix4x4 Model; // raylib layout
    public Vector4 Color, TexTransform;
    public Vector3 Emission;
    public float Smoothness;
    public int Unlit, Transparent, CullFace;
    /// <summary>The surface program it was drawn with (<see cref="SurfaceShaders"/>).</summary>
    public int Variant;
    public uint Texture;
}

/// <summary>One camera of a frame: where it drew, how, and its draws.</summary>
public struct RecordedCamera
{
    public int X, Y, Width, Height;
    public bool ClearDepth;
    public Matrix4x4 Projection, View, SkyInverseViewProjection; // raylib layout
    public Vector3 SkyColor, HorizonColor;
    public bool Sky;
    public SceneUniforms Scene;
    public bool Shadow;
    public uint ShadowFramebuffer;
    public int ShadowSize, ShadowStart;
    public Matrix4x4 ShadowProjection, ShadowView; // raylib layout
    public int FirstDraw, DrawCount;
}

/// <summary>One interface shape as sent to raylib's 2D batch: its texture, its primitive and its vertices.</summary>
public struct RecordedShape
{
    /// <summary>A shape with no vertices ends a canvas: the batch is drawn there.</summary>
    public uint Texture;
    public bool Quads;
    public int FirstVertex, VertexCount;
}

/// <summary>An interface vertex: position in raylib's window space, texture coordinate, colour.</summary>
public struct RecordedVertex
{
    public float X, Y, U, V;
    public byte R, G, B, A;
}

/// <summary>
/// The draw calls of frames, kept while <see cref="RaylibGraphicsDevice.Recording"/> is set, so a bare
/// program can send the very same frames (the benchmark's floor). Recording allocates; it is for tools only.
/// </summary>
public sealed class DrawRecording
{
    public sealed class Frame
    {
        public int TargetWidth, TargetHeight;
        public bool Offscreen;
        public readonly List<RecordedCamera> Cameras = new();
        public readonly List<RecordedDraw> Draws = new();
        public readonly List<RecordedShape> Shapes = new();
        public readonly List<RecordedVertex> Vertices = new();
    }

    public readonly List<Frame> Frames = new();
    internal Frame? Current;

    internal void BeginFrame(int targetW, int targetH, bool offscreen)
    {
        Current = new Frame { TargetWidth = targetW, TargetHeight = targetH, Offscreen = offscreen };
        Frames.Add(Current);
    }
}
