/*
 * Turns the engine's view, mesh and quad calls into GL state and draw calls through rlgl.
 * LoadPrograms must succeed before meshes are drawn; then BeginView picks the target, viewport,
 * clear and matrices, draws follow, and EndView restores raylib's defaults. Draw calls outside an
 * open view do nothing. Meshes draw at once while quads wait in rlgl's batch, so code that changes
 * GL state calls FlushQuads first to keep the drawing order. Views with a resolution scale between
 * 0 and 1 share one smaller picture, which ComposeScaled later stretches over the screen. Camera
 * and lighting uniforms are sent lazily, by comparing a stamp kept in each program with the
 * host's.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

/// <summary>
/// Drawing. The engine's world is left-handed with row-vector matrices and a GL-style clip depth
/// (-1 near, 1 far), so its view and projection go to GL unchanged apart from a transpose into
/// column-vector form. A triangle that is clockwise seen from its front stays clockwise on screen,
/// so GL (counterclockwise-front by default) culls its "front" faces to drop our back faces.
/// Meshes draw with our own shaders through vertex arrays; quads go through rlgl's batch.
/// </summary>
public sealed unsafe partial class DesktopHost : IGraphics
{
    /// <summary>
    /// These are rlgl's own numbers for its cull modes and uniform types, so they must match the
    /// native library.
    /// </summary>
    const int CullFront = 0, CullBack = 1;
    const int UniformFloat = 0, UniformVec2 = 1, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    /// <summary>
    /// A compiled variant with its uniform locations. A location is -1 when the variant does not
    /// use that uniform, and setters test for that before sending.
    /// </summary>
    sealed class MeshProgram
    {
        public Shader Shader;
        public int Mvp, Model, Normal, UvTransform, Color, Emission, ViewPos, FogColor, FogRange, LightDir, LightColor, Ambient;
        /// <summary>
        /// The uniformStamp value whose camera and lighting this program holds. It starts at -1,
        /// which the counter's starting value of 0 does not match, so the first draw sends them.
        /// </summary>
        public int Stamp = -1;
    }

    /// <summary>
    /// Indexed by the numeric value of ShaderVariant. Entries stay null if loading stops at a
    /// failing variant.
    /// </summary>
    readonly MeshProgram[] programs = new MeshProgram[Shaders.VariantCount];
    enum State { None, Mesh, Quad }

    /// <summary>
    /// Tells DrawQuad whether the GL state for quads is already in place. DrawMesh sets its own
    /// state on every call and only records that the quad state is gone.
    /// </summary>
    State state;
    /// <summary>
    /// quadsPending means rlgl's batch holds quads not yet drawn; behind means the open view's
    /// depth is pinned to the far plane and EndView must release it.
    /// </summary>
    bool inView, quadsPending, viewDepthTest, behind;
    ViewDesc currentView;
    RenderTexture? currentTarget;
    Matrix4x4 viewProjection;
    Vector3 eye;
    /// <summary>
    /// Target pixels per window pixel, used for viewports and scissors. Render textures use 1,
    /// since their rectangles are already in their own pixels.
    /// </summary>
    float pixelScaleX = 1f, pixelScaleY = 1f;
    SceneLighting lighting = SceneLighting.Default;
    /// <summary>
    /// Raised by BeginView and SetLighting; a program with another stamp is out of date.
    /// </summary>
    int uniformStamp;

    /// <summary>Compiles every mesh shader variant and the scaling-up shader; a failure closes nothing and says which one.</summary>
    void LoadPrograms()
    {
        for (int v = 0; v < programs.Length; v++) programs[v] = LoadProgram((ShaderVariant)v);
        upscale = RL.LoadShaderFromMemory(Shaders.UpscaleVertex, Shaders.UpscaleFragment);
        // On a compile error raylib can hand back its default shader instead of id 0, so both
        // count as failure.
        if (upscale.Id == 0 || upscale.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scaling-up shader did not compile (see the raylib log)");
    }

    void UnloadPrograms()
    {
        // Copes with a load that stopped half way: entries never reached are null and are skipped.
        foreach (var p in programs)
            if (p != null && p.Shader.Id != 0) RL.UnloadShader(p.Shader);
        if (upscale.Id != 0) RL.UnloadShader(upscale);
        upscale = default;
        if (scaled.Id != 0) RL.UnloadRenderTexture(scaled);
        scaled = default;
    }

    // The screen's reduced-resolution picture: drawn by scaled views, laid over the screen by ComposeScaled.
    RenderTexture2D scaled;
    /// <summary>
    /// scaledBound lasts while the open view draws into the picture; scaledDrawn outlives the view,
    /// until ComposeScaled has shown the result.
    /// </summary>
    bool scaledBound, scaledDrawn;
    Shader upscale;

    /// <summary>Makes the reduced-resolution picture the given size, keeping it while the size holds.</summary>
    void EnsureScaled(int w, int h)
    {
        if (scaled.Id != 0 && scaled.Texture.Width == w && scaled.Texture.Height == h) return;
        if (scaled.Id != 0) RL.UnloadRenderTexture(scaled);
        scaled = RL.LoadRenderTexture(w, h);
        // Linear filtering smooths the enlargement, and clamping keeps edge pixels from blending
        // with those of the opposite edge.
        Rlgl.TextureParameters(scaled.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(scaled.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(scaled.Texture.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(scaled.Texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    /// <summary>
    /// Lays the reduced picture over the whole screen. It does nothing unless a scaled view has
    /// been drawn since the last call, so a repeated call is harmless.
    /// </summary>
    public void ComposeScaled()
    {
        if (disposed || !scaledDrawn) return;
        BeginFrame();
        // An open view may still have the picture bound and quads queued; ending it completes the
        // picture before it is sampled.
        if (inView) EndView();
        scaledDrawn = false;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // The picture covers the screen and is opaque, whatever alpha blending left in it.
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ViewDesc.Pixels(w, h).Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RL.BeginShaderMode(upscale);
        Rlgl.SetTexture(scaled.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, h, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(w, h, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(w, 0, 0);
        Rlgl.End();
        // rlgl has only recorded the quad so far. It must be drawn while the upscale shader is
        // active and blending is still off.
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    static MeshProgram LoadProgram(ShaderVariant variant)
    {
        var shader = RL.LoadShaderFromMemory(Shaders.Vertex(variant), Shaders.Fragment(variant));
        // As with the upscale shader, raylib's default shader here means the variant failed.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the mesh shader ({variant}) did not compile (see the raylib log)");
        var p = new MeshProgram
        {
            Shader = shader,
            Mvp = RL.GetShaderLocation(shader, "mvp"),
            Model = RL.GetShaderLocation(shader, "matModel"),
            Normal = RL.GetShaderLocation(shader, "matNormal"),
            UvTransform = RL.GetShaderLocation(shader, "uvTransform"),
            Color = RL.GetShaderLocation(shader, "colDiffuse"),
            Emission = RL.GetShaderLocation(shader, "emission"),
            ViewPos = RL.GetShaderLocation(shader, "viewPos"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            FogRange = RL.GetShaderLocation(shader, "fogRange"),
            LightDir = RL.GetShaderLocation(shader, "lightDir"),
            LightColor = RL.GetShaderLocation(shader, "lightColor"),
            Ambient = RL.GetShaderLocation(shader, "ambient"),
        };
        // The sampler's unit is stored in the program, so setting it once to 0 is enough; DrawMesh
        // binds its texture to that slot. Untextured variants may have no sampler.
        int sampler = RL.GetShaderLocation(shader, "texture0");
        if (sampler >= 0)
        {
            int unit = 0;
            Rlgl.EnableShader(shader.Id);
            Rlgl.SetUniform(sampler, &unit, UniformInt, 1);
            Rlgl.DisableShader();
        }
        return p;
    }

    int warmFrames;

    /// <summary>
    /// Restarts both the upload countdown and the settling time, so a scene loaded soon after
    /// another postpones the collection again.
    /// </summary>
    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        warmFrames = WarmFrames;
        loadedAt = clock.Elapsed.TotalSeconds;
        givenBack = false;
    }

    /// <summary>Seconds the scenes must have stayed as they are before the memory loading left free is given back.</summary>
    const double SettledSeconds = 3;

    double loadedAt;
    bool givenBack;

    /// <summary>
    /// Once the scenes have settled, gives back what loading left free (a blocking collection of some tens of
    /// milliseconds, so not while a start or a scene change is under way, when its workers and frames count).
    /// </summary>
    void GiveBackWhenSettled()
    {
        // With loadedAt at 10 s, calls before 13 s return here and the first one after that goes
        // on.
        if (givenBack || clock.Elapsed.TotalSeconds - loadedAt < SettledSeconds) return;
        // Set before the call, so the collection is tried once per scene load even if it throws.
        givenBack = true;
        NativeHeap.GiveBack();
    }

    /// <summary>Frames after a scene comes in during which what it shows is uploaded up front (objects started late included).</summary>
    const int WarmFrames = 30;

    /// <summary>
    /// Uploads the meshes and textures of every enabled renderer, in view or not, so that the first sight of a
    /// part of the world does not stall a frame with its upload; the scene change's cover hides the cost.
    /// </summary>
    void WarmUp()
    {
        // Each call uses up one of the WarmFrames, and walks the renderers afresh so that those
        // enabled since the last call are included.
        warmFrames--;
        var all = Renderer.allEnabled;
        warmMeshes.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r is MeshRenderer mr)
            {
                // Missing and destroyed meshes are passed over. The far mesh is collected too,
                // because it may first be shown much later than the near one.
                if (r.GetComponent<MeshFilter>()?.sharedMesh is { IsDestroyed: false } m) warmMeshes.Add(m);
                if (mr.farMesh is { IsDestroyed: false } far) warmMeshes.Add(far);
            }
            foreach (var mat in r.sharedMaterials)
                if (mat?.mainTexture is { IsDestroyed: false } t) resources.Texture(t);
        }
        // Meshes are handed over together after the walk, while textures were requested one by one
        // during it.
        resources.Meshes(warmMeshes);
        // Emptied again so that the reused list does not keep meshes alive between calls.
        warmMeshes.Clear();
    }

    readonly List<Mesh> warmMeshes = new();

    /// <summary>
    /// Opens a view and sets everything later draws rely on. Views do not nest: one still open is
    /// ended first, which flushes its quads into its own target.
    /// </summary>
    public void BeginView(in ViewDesc view)
    {
        if (disposed) return;
        BeginFrame();
        if (inView) EndView();
        FlushQuads();
        inView = true;
        currentView = view;
        currentTarget = view.Target;

        int targetW, targetH;
        if (view.Target != null)
        {
            var gt = resources.Texture(view.Target);
            Rlgl.EnableFramebuffer(gt.Target.Id);
            targetW = gt.Width;
            targetH = gt.Height;
            pixelScaleX = pixelScaleY = 1f;
        }
        else if (view.ResolutionScale is > 0f and < 1f)
        {
            float s = view.ResolutionScale;
            // Rounded up so the picture never falls to zero pixels: a render width of 1281 at
            // scale 0.5 gives 641. The pixel scales below use the rounded size, so viewports reach
            // the picture's edge.
            targetW = Math.Max(1, (int)MathF.Ceiling(Math.Max(1, RL.GetRenderWidth()) * s));
            targetH = Math.Max(1, (int)MathF.Ceiling(Math.Max(1, RL.GetRenderHeight()) * s));
            EnsureScaled(targetW, targetH);
            Rlgl.EnableFramebuffer(scaled.Id);
            scaledBound = scaledDrawn = true;
            pixelScaleX = (float)targetW / Width;
            pixelScaleY = (float)targetH / Height;
        }
        else
        {
            Rlgl.DisableFramebuffer();
            targetW = Math.Max(1, RL.GetRenderWidth());
            targetH = Math.Max(1, RL.GetRenderHeight());
            pixelScaleX = (float)targetW / Width;
            pixelScaleY = (float)targetH / Height;
        }

        var vp = PixelRect(view.Viewport, targetW, targetH);
        Rlgl.Viewport(vp.x, vp.y, vp.w, vp.h);

        if (view.Clear != CameraClearFlags.Nothing)
        {
            Rlgl.EnableDepthMask(); // depth writes must be on for a depth clear
            // GL clears ignore the viewport but obey the scissor, so a view covering only part of
            // the target needs one to spare the rest.
            bool partial = vp.x != 0 || vp.y != 0 || vp.w != targetW || vp.h != targetH;
            if (partial)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vp.x, vp.y, vp.w, vp.h);
            }
            if (view.Clear == CameraClearFlags.Depth)
            {
                if (!GlNative.ClearDepth()) Log.Warning("depth-only clear is not available; clearing colour too");
            }
            else
            {
                var c = view.Background.ToColor32();
                // Alpha is forced to 255, so the cleared area is opaque whatever the background's
                // alpha.
                Rlgl.ClearColor(c.r, c.g, c.b, 255);
                Rlgl.ClearScreenBuffers();
            }
            // Left on, the clear's scissor would go on clipping the view's draws.
            if (partial) Rlgl.DisableScissorTest();
        }

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        // Row vectors multiply from the left, so the order is view, then projection; DrawMesh puts
        // the model matrix in front.
        viewProjection = view.View * view.Projection;
        // The camera's world position is the translation of the inverted view matrix. A matrix
        // that cannot be inverted gives the origin.
        eye = Matrix4x4.Invert(view.View, out var inv) ? inv.Translation : Vector3.Zero;
        uniformStamp++;

        viewDepthTest = view.DepthTest;
        if (view.DepthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        // A backdrop is pushed to the far plane so that nearer depths already drawn hide it. That
        // only works with the depth test on.
        if (view.Behind && view.DepthTest)
        {
            behind = true;
            if (!GlNative.AtFarPlane(true)) Log.Warning("no depth range call: a backdrop drawn after the world covers it");
        }
        // Forces the view's first quad to set its GL state again.
        state = State.None;
    }

    public void EndView()
    {
        if (!inView || disposed) return;
        // Must come first: queued quads belong to this view's target, scissor and depth settings,
        // which are undone below.
        FlushQuads();
        Rlgl.DisableScissorTest();
        // Back to raylib's defaults, which its own drawing expects.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableShader();
        if (behind)
        {
            GlNative.AtFarPlane(false);
            behind = false;
        }
        if (currentTarget != null)
        {
            Rlgl.DisableFramebuffer();
            currentTarget.MarkDrawn();
        }
        else if (scaledBound)
        {
            Rlgl.DisableFramebuffer();
            scaledBound = false;
        }
        // The next drawing may go straight to the window, so the viewport returns to its full
        // size.
        Rlgl.Viewport(0, 0, Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
        inView = false;
        currentTarget = null;
        state = State.None;
    }

    public void SetLighting(in SceneLighting lighting)
    {
        this.lighting = lighting;
        // Only marks the programs as outdated; each gets the new lighting at its next mesh draw,
        // and meshes already drawn keep the old.
        uniformStamp++;
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
    {
        if (!inView || disposed || mesh.IsDestroyed) return;
        var gm = resources.Mesh(mesh);
        if (gm.Vaos.Length == 0) return;
        // Quads queued earlier must reach the target before this mesh, and under their own state.
        FlushQuads();

        bool additive = material.shader == ShaderKind.Additive;
        bool blended = additive || material.IsTransparent;
        // An opaque surface replaces what is behind it: without blending the renderer need not read the target.
        if (blended) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // Only opaque meshes in a depth-tested view write depth. Blended ones would hide what is
        // drawn behind them later, and a backdrop must leave the depth buffer to the world.
        if (blended || !viewDepthTest || behind) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        if (material.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
        }

        var variant = Shaders.For(material, lighting.Fog);
        var prog = programs[(int)variant];
        Rlgl.EnableShader(prog.Shader.Id);
        // Sent at most once per program between stamp changes, however many meshes use it.
        if (prog.Stamp != uniformStamp) SetFrameUniforms(prog);

        Rlgl.SetUniformMatrix(prog.Mvp, Matrix4x4.Transpose(model * viewProjection));
        if (prog.Model >= 0) Rlgl.SetUniformMatrix(prog.Model, Matrix4x4.Transpose(model));
        // Normals take the inverse transpose; in column-vector form that is the plain inverse of the row-vector matrix.
        if (prog.Normal >= 0) Rlgl.SetUniformMatrix(prog.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        SetVec4(prog.Color, material.color.ToVector4());
        var e = material.emission;
        SetVec3(prog.Emission, new Vector3(e.r, e.g, e.b));
        // Only textured variants read the texture, so the material's texture is taken as non-null
        // here.
        if ((variant & ShaderVariant.Textured) != 0)
        {
            SetVec4(prog.UvTransform, new Vector4(material.mainTextureOffset, material.mainTextureScale.X, material.mainTextureScale.Y));
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(resources.TextureId(material.mainTexture!));
        }
        for (int i = 0; i < gm.Vaos.Length; i++)
        {
            Rlgl.EnableVertexArray(gm.Vaos[i]);
            // The null pointer means the indices come from the vertex array's own index buffer,
            // starting at its beginning.
            Rlgl.DrawVertexArrayElements(0, gm.IndexCounts[i], null);
        }
        Rlgl.DisableVertexArray();
        state = State.Mesh;
    }

    /// <summary>
    /// The program must already be enabled, since uniforms go to the current one.
    /// </summary>
    void SetFrameUniforms(MeshProgram p)
    {
        p.Stamp = uniformStamp;
        SetVec3(p.ViewPos, eye);
        var l = lighting;
        SetVec3(p.LightDir, Mathx.NormalizeSafe(l.LightDirection));
        SetVec3(p.LightColor, new Vector3(l.LightColor.r, l.LightColor.g, l.LightColor.b));
        SetVec3(p.Ambient, new Vector3(l.Ambient.r, l.Ambient.g, l.Ambient.b));
        var range = new Vector2(l.FogStart, l.FogEnd);
        if (p.FogRange >= 0) Rlgl.SetUniform(p.FogRange, &range, UniformVec2, 1);
        var c = l.FogColor;
        SetVec4(p.FogColor, new Vector4(c.r, c.g, c.b, 1f));
    }

    static void SetVec3(int loc, Vector3 v)
    {
        // A location of -1 means the variant has no such uniform.
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    }

    static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, UniformVec4, 1);
    }

    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha)
    {
        if (!inView || disposed) return;
        // Only the first quad after a mesh or a view change pays for the state switch; a run of
        // quads shares it.
        if (state != State.Quad)
        {
            // Quads are two-sided and, in a 3D view, depth tested without writing depth.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.EnableColorBlend();
            state = State.Quad;
        }
        // rlgl draws its waiting batch when the blend mode changes, so earlier quads keep their
        // own mode.
        Rlgl.SetBlendMode(blend == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // Without a usable texture, rlgl's plain white one lets the quad's colour show unchanged.
        uint tex = texture != null && !texture.IsDestroyed ? resources.TextureId(texture) : Rlgl.GetTextureIdDefault();
        // Makes room for four vertices, drawing the batch early if it is full.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        var c = quad.color.ToColor32();
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(quad.uv0.X, quad.uv0.Y); Rlgl.Vertex3f(quad.p0.X, quad.p0.Y, quad.p0.Z);
        Rlgl.TexCoord2f(quad.uv1.X, quad.uv1.Y); Rlgl.Vertex3f(quad.p1.X, quad.p1.Y, quad.p1.Z);
        Rlgl.TexCoord2f(quad.uv2.X, quad.uv2.Y); Rlgl.Vertex3f(quad.p2.X, quad.p2.Y, quad.p2.Z);
        Rlgl.TexCoord2f(quad.uv3.X, quad.uv3.Y); Rlgl.Vertex3f(quad.p3.X, quad.p3.Y, quad.p3.Z);
        Rlgl.End();
        quadsPending = true;
    }

    public void SetScissor(Rect? pixels)
    {
        if (!inView || disposed) return;
        // Queued quads were meant for the previous scissor, so they are drawn before it changes.
        FlushQuads();
        if (pixels is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Rounds outwards to keep partly covered pixels: at scale 0.75, an extent from 10 to 21
        // becomes 7.5 to 15.75, then 7 to 16, a width of 9.
        int x = (int)MathF.Floor(r.xMin * pixelScaleX), y = (int)MathF.Floor(r.yMin * pixelScaleY);
        int x2 = (int)MathF.Ceiling(r.xMax * pixelScaleX), y2 = (int)MathF.Ceiling(r.yMax * pixelScaleY);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
    }

    void FlushQuads()
    {
        // Skips the batch call when nothing waits, so callers can flush freely.
        if (!quadsPending) return;
        Rlgl.DrawRenderBatchActive();
        quadsPending = false;
    }

    (int x, int y, int w, int h) PixelRect(Rect r, int targetW, int targetH)
    {
        // Scales to target pixels: at 0.75 on a 960-wide target, x 640 and width 640 become 480
        // and 480.
        int x = (int)MathF.Round(r.x * pixelScaleX), y = (int)MathF.Round(r.y * pixelScaleY);
        int w = (int)MathF.Round(r.width * pixelScaleX), h = (int)MathF.Round(r.height * pixelScaleY);
        x = Math.Clamp(x, 0, targetW);
        y = Math.Clamp(y, 0, targetH);
        // Cuts the size to what remains of the target but keeps at least one pixel, even when the
        // corner lies on the far edge.
        return (x, y, Math.Clamp(w, 1, targetW - x > 0 ? targetW - x : 1), Math.Clamp(h, 1, targetH - y > 0 ? targetH - y : 1));
    }
}
