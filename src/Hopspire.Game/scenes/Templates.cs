using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Game;

/// <summary>
/// The level scene's object templates: blocks of the three kinds, the tower part sets, the winner banner and the
/// two runners. Templates belong to no scene; the grid, the tower builder and the spawner copy them.
///
/// Frames: a block's origin is the middle of its top face (runners stand on it); a runner's origin is between
/// its feet, and it faces +z (its back to the camera while it climbs). Tower parts are modelled with their
/// height along the model's z axis (the builder stacks by the mesh's z extent) and turned upright by their
/// root's rotation.
/// </summary>
internal static class Templates
{
    private static readonly Vector3 Upright = new(-90f, 0f, 0f);

    // ----- blocks -----

    public static BlocksStorage Blocks(World world)
    {
        var storage = new BlocksStorage();
        storage.StaticBlocks.Add(StaticBlock(world, "Stone", Palette.StaticBlock));
        storage.StaticBlocks.Add(StaticBlock(world, "Stone (blue)", Palette.StaticBlockAlt));
        storage.OnceBlocks.Add(OnceBlock(world));
        storage.ObstacleBlocks.Add(Looks.Of(world).ColourBlind ? SafeColours.ObstacleBlock(world) : ObstacleBlock(world));
        return storage;
    }

    // Slabs: thin enough that a runner standing on one clears the block of the row above.
    // One rounded slab per block (the light makes its top face the brightest): few objects per block keeps a
    // race start cheap, and the slab is thin enough that a runner on it clears the block of the row above.
    internal static readonly MeshData BlockMesh = SceneKit.Rounded(new(-0.62f, -0.36f, -0.72f), new(0.62f, 0f, 0.72f), 0.08f, "block");

    // Cracks across the top and down the front say "this one will not hold". They are painted on the stone's
    // mesh, so they sink and shrink with it, and a crumbling block is one object fewer. (Placed as boxes would be:
    // position, turn and size; see CrackedBlock for the flat shape they are drawn with.)
    private static readonly MeshData Crack = MeshData.Box(Vector3.One, "crack");

    // A crack is a flat sliver lying on the face it marks (two triangles; a box of one would be twelve): the ones
    // thin along y lie on the top, the others on the front.
    private static readonly MeshData CrackOnTop = SceneKit.FlatQuad(Vector3.UnitY, "crack");
    private static readonly MeshData CrackOnFront = SceneKit.FlatQuad(-Vector3.UnitZ, "crack");

    private static readonly (MeshData, Vector3, Vector3, Vector3)[] FirstCracks =
    [
        (Crack, new(0f, 0.005f, -0.1f), new(0f, 25f, 0f), new(0.9f, 0.02f, 0.06f)),
        (Crack, new(0.25f, 0.005f, 0.25f), new(0f, -40f, 0f), new(0.5f, 0.02f, 0.05f)),
        (Crack, new(-0.15f, -0.2f, -0.73f), new(0f, 0f, 12f), new(0.05f, 0.3f, 0.02f)),
        (Crack, new(0.3f, -0.17f, -0.73f), new(0f, 0f, -20f), new(0.04f, 0.22f, 0.02f)),
    ];

    // The countdown's two later stages: wider cracks, then the stone split through.
    private static readonly (MeshData, Vector3, Vector3, Vector3)[] WiderCracks =
    [
        (Crack, new(-0.3f, 0.006f, 0.2f), new(0f, 60f, 0f), new(0.7f, 0.025f, 0.07f)),
        (Crack, new(0.35f, 0.006f, -0.35f), new(0f, -15f, 0f), new(0.55f, 0.025f, 0.07f)),
        (Crack, new(-0.45f, -0.18f, -0.73f), new(0f, 0f, -25f), new(0.06f, 0.34f, 0.02f)),
        (Crack, new(0.05f, -0.18f, -0.73f), new(0f, 0f, 8f), new(0.06f, 0.34f, 0.02f)),
    ];

    private static readonly (MeshData, Vector3, Vector3, Vector3)[] SplitCracks =
    [
        (Crack, new(0f, 0.007f, 0.05f), new(0f, 90f, 0f), new(1.3f, 0.03f, 0.12f)),
        (Crack, new(0f, 0.007f, -0.05f), new(0f, 0f, 0f), new(1.1f, 0.03f, 0.1f)),
        (Crack, new(0f, -0.18f, -0.73f), new(0f, 0f, 0f), new(0.1f, 0.36f, 0.03f)),
        (Crack, new(0.52f, -0.18f, -0.73f), new(0f, 0f, 15f), new(0.07f, 0.34f, 0.02f)),
    ];

    private static readonly MeshData OnceBlockMesh = CrackedBlock("cracked block", FirstCracks);
    private static readonly MeshData WiderCracksMesh = CrackedBlock("cracked block 2", FirstCracks, WiderCracks);
    private static readonly MeshData SplitCracksMesh = CrackedBlock("cracked block 3", FirstCracks, WiderCracks, SplitCracks);

    // Two rows of spikes along the top, painted on the slab's mesh.
    private static readonly MeshData ObstacleBlockMesh = SceneKit.Paint("spiked block", (BlockMesh, Palette.Obstacle), (Spikes(), Palette.Spike));

    internal static MeshData Spikes()
    {
        // Four sides and no base: the base lies in the slab, where nothing sees it.
        var full = MeshShapes.Pyramid(0.26f, 0.34f, "spike");
        var spike = new MeshData(full.Positions, full.Normals, full.Indices[..12], "spike");
        var spikes = new List<(MeshData, Vector3, Vector3, Vector3)>();
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 2; j++) spikes.Add((spike, new(-0.36f + 0.36f * i, 0.17f, -0.3f + 0.6f * j), Vector3.Zero, Vector3.One));
        }
        return SceneKit.Merge("spikes", spikes.ToArray());
    }


    private static Block StaticBlock(World world, string name, Rgba color)
    {
        var root = world.CreateTemplate(name);
        SceneKit.Mesh(root, BlockMesh, color);
        ContactShadow(world, root.Transform);
        return root.AddComponent<Block>();
    }

    // A soft shade on the wall under each block, a little towards the picture's right (the sun stands high on the
    // left), so the block sits on the wall instead of floating in front of it. Translucent: it darkens whichever
    // tower's stone lies behind it.
    // Two triangles, darkest under the block's foot and fading to nothing below it; the block hides its top edge.
    // Kept short: it is blended, and thirty of them fill a good share of the picture.
    private static readonly MeshData ContactShadowMesh = SceneKit.Offset(SceneKit.FadingQuad(new Vector2(1.26f, 0.34f), "contact shadow"),
        new Vector3(-0.06f, -0.47f, Tuning.TowerSetBack - 0.03f));

    internal static void ContactShadow(World world, Transform block) =>
        SceneKit.Part(world, block, "contact shadow", ContactShadowMesh, Palette.ContactShadow);

    private static Block OnceBlock(World world)
    {
        var root = world.CreateTemplate("Crumbling stone");
        // The stone sits on a child, so the countdown can shake it and the crumble sink and shrink it while the
        // block itself stays put. (The crumble takes the stone's pose at the break as its rest pose, a few
        // centimetres of shake at most, and the stone is gone once it has crumbled.)
        var body = world.CreateObject("body", root.Transform);
        // Cracks across the top and down the front say "this one will not hold". Once a runner has set the block
        // off they open further in two steps as its time runs out: the stone shows a block painted with fuller
        // cracks (the same object, so a race start makes nothing more per block).
        var stone = SceneKit.Mesh(body, OnceBlockMesh, Rgba.White);
        ContactShadow(world, body.Transform); // goes with the stone

        var fx = world.CreateObject("dust", root.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, -0.2f, -0.3f);
        fx.SetActive(false);
        var dust = fx.AddComponent<ParticleEmitter>();
        dust.playOnEnable = true;
        dust.mode = EmitterMode.Burst;
        dust.burstCount = 26;
        dust.colors = Palette.Dust;
        dust.direction = Vector3.UnitY;
        dust.spread = 80f;
        dust.speed = 2.2f;
        dust.speedVariation = 1f;
        dust.gravity = 7f;
        dust.lifetime = 0.9f;
        dust.size = 0.1f;

        var anim = root.AddComponent<AnimationController>();
        anim.defaultState = "Crumble";
        // Crumbles away to nothing; the danger look then hides the stone and shows the broken ledge in its place.
        anim.AddState("Crumble",
            new ShakeClip { target = "body", amplitude = 0.06f, frequency = 18f, duration = 0.25f },
            new CrumbleClip { target = "body", startTime = 0.2f, duration = 0.7f, sink = 0.5f, endScale = 0f });
        anim.Enabled = false; // the break enables it, which plays the crumble

        var block = root.AddComponent<Block>();
        block.CanBreak = true;
        block.breakDelay = Tuning.OnceBreakDelay;
        block.fx = fx;

        // What is left once it has crumbled: a broken ledge, darker than the stone, shown by the danger look (the
        // place still takes hops, so the player must see something to stand on).
        var ledge = SceneKit.Part(world, root.Transform, "broken ledge", BrokenLedgeMesh, Rgba.White);
        ledge.SetActive(false);

        var danger = root.AddComponent<BlockDanger>();
        // Room for the countdown bar the block borrows when it is set off (see DangerTimers).
        root.Transform.ReserveChildren(root.Transform.ChildCount + 1);
        danger.shaker = body.Transform;
        danger.stone = stone;
        danger.crackStages = [WiderCracksMesh, SplitCracksMesh];
        danger.darkTint = Palette.CountdownTint;
        // A shake a player sees at the real size: a couple of pixels at first, some six at the end.
        danger.shake = 0.11f;
        danger.goneAfter = 0.9f; // the crumble's end
        danger.timerTrack = TimerTrackMesh;
        danger.timerFill = TimerFillMesh;
        danger.ledge = ledge.Transform;
        danger.puff = dust;
        return block;
    }

    private static readonly MeshData BrokenLedgeMesh = BrokenLedge.Mesh(Rgba.Lerp(Palette.OnceBlock, Palette.Crack, 0.55f));

    // The countdown's timer across the block's front face, just proud of it: a dark track and the fill over it,
    // both centred on the bar's middle (the fill shrinks towards it).
    // The bar is framed in pale stone and as wide as the block and a little taller than its front face, so it reads
    // as a gauge at a glance (a dark bar alone, on a darkening block, passed for a vent).
    private static readonly MeshData TimerTrackMesh = SceneKit.Paint("timer track",
        (SceneKit.Rounded(new(-0.66f, -0.2f, -0.01f), new(0.66f, 0.2f, 0.03f), 0.06f), Palette.TimerFrame),
        (SceneKit.Span(new(-0.58f, -0.13f, -0.02f), new(0.58f, 0.13f, 0f)), Rgba.Hex(0x2B1D14)));
    private static readonly MeshData TimerFillMesh = SceneKit.Box(new Vector3(1.12f, 0.22f, 0.02f), new Vector3(0f, 0f, -0.03f), "timer fill");

    private static MeshData CrackedBlock(string name, params (MeshData, Vector3, Vector3, Vector3)[][] sets) =>
        SceneKit.Paint(name, (BlockMesh, Palette.OnceBlock), (SceneKit.Merge(name + " cracks", sets.SelectMany(x => x)
            .Select(c => (c.Item4.Y < c.Item4.Z ? CrackOnTop : CrackOnFront, c.Item2, c.Item3, c.Item4)).ToArray()), Palette.Crack));

    private static Block ObstacleBlock(World world)
    {
        var root = world.CreateTemplate("Spikes");
        SceneKit.Mesh(root, ObstacleBlockMesh, Rgba.White);
        ContactShadow(world, root.Transform);
        return root.AddComponent<Block>();
    }

    // ----- tower -----

    public static LevelsStorage Towers(World world)
    {
        var storage = new LevelsStorage();
        for (int i = 0; i < Palette.Towers.Length; i++)
        {
            var (bottom, middle, top, trim) = Palette.Towers[i];
            storage.palette.Add(new LevelBuilderInput
            {
                bottom = TowerPart(world, $"Foot {i}", Tuning.BottomPartHeight, bottom, trim, foot: true, seed: 2 * i),
                middle = TowerPart(world, $"Body {i}", Tuning.MiddlePartHeight, middle, trim, foot: false, seed: 2 * i + 1),
                top = Crown(world, $"Crown {i}", top, trim),
            });
        }
        return storage;
    }

    /// <summary>A part of the tower wall, <paramref name="height"/> high along model z, its front face
    /// <see cref="Tuning.TowerSetBack"/> behind the block line.</summary>
    private static SceneObject TowerPart(World world, string name, float height, Rgba color, Rgba trim, bool foot, int seed)
    {
        float w = Tuning.TowerWidth * 0.5f;
        float front = -Tuning.TowerSetBack; // model y = -(world z)
        float back = front - Tuning.TowerDepth;
        var root = world.CreateTemplate(name);
        root.Transform.LocalEulerAngles = Upright;
        // The wall's face is laid in dressed stones (see StoneWall); the rest of the part is a plain box behind it.
        SceneKit.Mesh(root, StoneWall.Part(name, w, back, front, height - 0.3f, color, trim, seed), Rgba.White);
        // A trim band at the top of each part, so the stack shows its rhythm.
        SceneKit.Part(world, root.Transform, "band", SceneKit.Span(new(-w - 0.08f, front + 0.0f, height - 0.3f), new(w + 0.08f, front + 0.12f, height)), trim);
        // Windows: deep blue panes in a frame of the trim's colour, with a sill, so the wall reads as a building.
        if (!foot)
        {
            var frame = MeshData.Box(new Vector3(0.66f, 0.04f, height * 0.35f + 0.16f), "window frame");
            var sill = MeshData.Box(new Vector3(0.8f, 0.16f, 0.1f), "sill");
            float zc = height * 0.525f, zs = zc - height * 0.175f - 0.1f;
            SceneKit.Part(world, root.Transform, "window frames", SceneKit.Merge("window frames",
                (frame, new(-w + 0.6f, front + 0.02f, zc), Vector3.Zero, Vector3.One),
                (frame, new(w - 0.6f, front + 0.02f, zc), Vector3.Zero, Vector3.One),
                (sill, new(-w + 0.6f, front + 0.08f, zs), Vector3.Zero, Vector3.One),
                (sill, new(w - 0.6f, front + 0.08f, zs), Vector3.Zero, Vector3.One)), trim);
            // Glass that catches the sky (light at the top, deep at the foot) behind a cross of bars in the trim's
            // colour: a window, where a flat blue pane read as a slot.
            float ph = height * 0.35f, z0 = zc - ph * 0.5f, z1 = zc + ph * 0.5f, zb = z0 + ph * 0.62f;
            var glassTop = Palette.GlassTop;
            var glassFoot = Palette.GlassFoot;
            var glassMid = Rgba.Lerp(glassTop, glassFoot, 0.62f);
            var panes = new List<(float, float, float, float, Rgba, Rgba)>();
            var bars = new List<(float, float, float, float, Rgba, Rgba)>();
            foreach (float x in (ReadOnlySpan<float>)[-w + 0.6f, w - 0.6f])
            {
                panes.Add((x - 0.25f, zb, x + 0.25f, z1, glassTop, glassMid));
                panes.Add((x - 0.25f, z0, x + 0.25f, zb, glassMid, glassFoot));
                bars.Add((x - 0.03f, z0, x + 0.03f, z1, trim, trim));
                bars.Add((x - 0.25f, zb - 0.03f, x + 0.25f, zb + 0.03f, trim, trim));
            }
            SceneKit.Part(world, root.Transform, "windows", SceneKit.Paint("windows",
                (StoneWall.Panels("panes", front + 0.045f, panes.ToArray()), Rgba.White),
                (StoneWall.Panels("bars", front + 0.05f, bars.ToArray()), Rgba.White)), Rgba.White);
        }
        if (foot)
        {
            // The starting ledge the runners stand on, and the grass in front of the tower.
            // The plinth is laid in stones as the wall is, with a lip of the trim's colour along its top edge.
            SceneKit.Part(world, root.Transform, "ledge", StoneWall.Part("ledge", w + 0.6f, front - 0.02f, front + 2.2f, Tuning.SpawnHeight - 0.12f,
                Rgba.Lerp(trim, color, 0.45f), trim, seed + 100), Rgba.White);
            SceneKit.Part(world, root.Transform, "ledge lip",
                SceneKit.Span(new(-w - 0.7f, front - 0.02f, Tuning.SpawnHeight - 0.12f), new(w + 0.7f, front + 2.3f, Tuning.SpawnHeight)), trim);
            SceneKit.Part(world, root.Transform, "grass",
                SceneKit.Span(new(-30f, -8f, -0.05f), new(30f, 22f, -0.01f)), Palette.Ground);
        }
        return root;
    }

    private static SceneObject Crown(World world, string name, Rgba color, Rgba trim)
    {
        float w = Tuning.TowerWidth * 0.5f;
        float front = -Tuning.TowerSetBack;
        float back = front - Tuning.TowerDepth;
        float h = Tuning.TopPartHeight;
        var root = world.CreateTemplate(name);
        root.Transform.LocalEulerAngles = Upright;
        // The crown's wall in stones, on a cornice of the trim's colour, with a walk along its top edge.
        SceneKit.Mesh(root, StoneWall.Part(name, w + 0.3f, back - 0.3f, front + 0.3f, h - 0.8f, color, trim, seed: 77), Rgba.White);
        SceneKit.Part(world, root.Transform, "cornice", SceneKit.Paint("cornice",
            (SceneKit.Span(new(-w - 0.45f, front - 0.2f, -0.05f), new(w + 0.45f, front + 0.45f, 0.3f)), trim),
            (SceneKit.Span(new(-w - 0.4f, front - 0.2f, h - 0.95f), new(w + 0.4f, front + 0.4f, h - 0.8f)), trim)), Rgba.White);
        var merlon = MeshData.Box(new Vector3(0.9f, 0.9f, 0.8f), "merlon");
        var merlons = new (MeshData, Vector3, Vector3, Vector3)[5];
        for (int i = 0; i < 5; i++)
        {
            float x = -w + 0.2f + i * (2 * w - 0.4f) / 4f;
            merlons[i] = (merlon, new(x, front - 0.15f, h - 0.4f), Vector3.Zero, Vector3.One);
        }
        SceneKit.Part(world, root.Transform, "merlons", SceneKit.Merge("merlons", merlons), trim);
        return root;
    }

    public static SceneObject WinnerBanner(World world)
    {
        var root = world.CreateTemplate("Winner banner");
        // The banner stands on the crown, behind the top row, facing the camera.
        SceneKit.Part(world, root.Transform, "pole", SceneKit.Paint("banner",
                (SceneKit.Span(new(-0.08f, 0f, -0.08f), new(0.08f, 4.2f, 0.08f)), Palette.Pole),
                (SceneKit.Span(new(0.08f, 2.6f, -0.04f), new(2.2f, 4.1f, 0.04f)), Palette.Banner), // flag
                (SceneKit.Span(new(0.08f, 3.15f, -0.06f), new(2.2f, 3.5f, 0.06f)), Palette.BannerStripe),
                (SceneKit.Box(new(0.3f, 0.3f, 0.3f), new(0f, 4.3f, 0f)), Palette.Banner)), // knob
            Rgba.White, new(0f, 0f, 1.8f));

        var confetti = world.CreateObject("confetti", root.Transform);
        confetti.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.5f);
        for (int i = 0; i < 3; i++)
        {
            var emitterObj = world.CreateObject("burst " + i, confetti.Transform);
            emitterObj.Transform.LocalPosition = new Vector3(-3f + 3f * i, 0f, 0f);
            var e = emitterObj.AddComponent<ParticleEmitter>();
            e.mode = EmitterMode.Stream;
            e.rate = 60f;
            e.duration = 2.5f;
            e.colors = Palette.Confetti;
            // Slips of paper: flung up, then slowed by the air, they flutter down tumbling (about 3 units a second).
            e.shape = ParticleShape.Paper;
            e.drag = 1.6f;
            e.tumble = 2.2f;
            e.direction = Vector3.UnitY;
            e.spread = 40f;
            e.speed = 11f;
            e.speedVariation = 3f;
            e.gravity = 5f;
            e.lifetime = 2.8f;
            e.size = 0.34f;
            e.maxParticles = 170;
        }
        var fx = root.AddComponent<WinFx>();
        fx.winFxObject = confetti;
        return root;
    }

    // ----- runners -----

    public static Character PlayerRunner(World world)
    {
        var chr = Runner(world, "Player", Palette.Player, Palette.PlayerDark,
            Tuning.PlayerFirstHopDelay, Tuning.PlayerDelay, Tuning.PlayerMoveSpeed, bot: false);
        // Victory: hop up onto the crown beside the banner, turn to face the camera, settle.
        // The cheer beside the banner once the win jump has landed: happy hops with a stretch at the top and a
        // sway (the arms go up with it: see RunnerLook).
        const string body = "pivot/model";
        chr.animator!.AddState("Cheer",
            new HopArcClip { target = body, height = 0.5f, duration = 0.55f, loop = true },
            new SquashClip { target = body, amount = -0.12f, duration = 0.55f, loop = true },
            new LeanClip { target = body, axis = Vector3.UnitZ, degrees = 10f, duration = 1.1f, loop = true });
        var pivot = chr.Object.AddComponent<ResetPivotAdjust>();
        pivot.target = chr.Transform.GetChild(0);
        pivot.pivotAnimation.Add(new PivotTransformRecord { mode = PivotTransformMode.Move, value = new(0f, 1.6f, 0.9f), duration = 0.45f });
        pivot.pivotAnimation.Add(new PivotTransformRecord { mode = PivotTransformMode.Rotate, value = new(0f, 180f, 0f), duration = 0.45f, async = true });
        pivot.pivotAnimation.Add(new PivotTransformRecord { mode = PivotTransformMode.Move, value = new(0f, 1.1f, 0.9f), duration = 0.3f });
        return chr;
    }

    public static Character BotRunner(World world)
    {
        var chr = Runner(world, "Bot", Palette.Bot, Palette.BotDark,
            Tuning.BotFirstHopDelay, Tuning.BotDelay, Tuning.BotMoveSpeed, bot: true);
        chr.Object.AddComponent<BotAi>();
        var nick = world.CreateObject("nickname", chr.Transform);
        nick.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f); // just over the helmet's antenna
        var label = nick.AddComponent<Label>();
        label.fontSize = 26f;
        label.color = Rgba.White;
        // The name is shown by the HUD's name tag (an outlined pill that stays readable); this label only holds it.
        label.Enabled = false;
        nick.AddComponent<BotNick>();
        return chr;
    }

    /// <summary>A hop's clips: crouch (deepest at take-off), the arc with a stretch, a squash as it lands, and a
    /// lean into a sideways hop.</summary>
    private static AnimationClip[] Hop(string body, float wait, float move, float height, float lean)
    {
        var clips = new List<AnimationClip>
        {
            new SquashClip { target = body, amount = 0.24f, duration = wait * 2f },
            new HopArcClip { target = body, height = height, startTime = wait, duration = move },
            new SquashClip { target = body, amount = -0.16f, startTime = wait + move * 0.1f, duration = move * 0.8f },
            new SquashClip { target = body, amount = 0.22f, startTime = wait + move - 0.02f, duration = 0.24f },
        };
        if (lean != 0f) clips.Add(new LeanClip { target = body, axis = Vector3.UnitZ, degrees = lean, startTime = wait, duration = move });
        return clips.ToArray();
    }

    /// <summary>The figure's scale over its model.</summary>
    private const float RunnerScale = 1.15f;

    /// <summary>The runners' rim, in model units: about two pixels of the picture at the start.</summary>
    private const float RunnerOutline = 0.045f;

    /// <summary>The same painted mesh marked to be drawn in front of the scene (see <see cref="MeshShapes.InFrontAlpha"/>):
    /// a runner's head must never vanish behind the slab of the row above it.</summary>
    private static MeshData InFront(MeshData mesh)
    {
        var colors = mesh.Colors!.Select(c => c.WithAlpha(MeshShapes.InFrontAlpha)).ToArray();
        return new MeshData(mesh.Positions, mesh.Normals, colors, mesh.Indices, mesh.Name);
    }

    /// <summary>The outline shell of a rounded box spanning <paramref name="min"/> to <paramref name="max"/>.</summary>
    /// A part with small rounded edges gets a sharp box's shell (12 triangles, not 44): its corners stand out of
    /// the rounding by less than the rim is wide.
    private static MeshData Rim(Vector3 min, Vector3 max, float radius) => radius <= 0.08f
        ? MeshShapes.Hull(SceneKit.Span(min - new Vector3(RunnerOutline), max + new Vector3(RunnerOutline)), 0f, "outline")
        : MeshShapes.Hull(SceneKit.Rounded(min, max, radius), RunnerOutline, "outline");

    private static Character Runner(World world, string name, Rgba color, Rgba dark, float firstHopDelay, float delay, float moveSpeed, bool bot)
    {
        var root = world.CreateTemplate(name);
        var pivot = world.CreateObject("pivot", root.Transform);
        var model = world.CreateObject("model", pivot.Transform);
        // Modelled about 1.35 high with a big head, shown at about 1.55 (some 8 % of the picture at the start). The
        // head reaches up to the slab of the row above; the figure is drawn in front of the scene (see InFront), so
        // the slab never hides it. Looks only: the runner's collision volumes below keep their own size.
        model.Transform.LocalScale = new Vector3(RunnerScale);

        // The figure is one mesh painted part by part; only the arms are objects of their own (they take poses).
        // Seen from behind while it climbs: the player wears a cap and a backpack, the bot has no pack but a
        // rounder helmet with side bolts and an antenna, so the two differ by outline as well as colour.
        var eye = SceneKit.FlatQuad(Vector3.UnitZ, "eye"); // flat on the face: nothing to draw from behind
        var parts = new List<(MeshData, Rgba)>
        {
            (SceneKit.Rounded(new(-0.23f, 0f, -0.13f), new(-0.03f, 0.3f, 0.13f), 0.07f), dark), // legs
            (SceneKit.Rounded(new(0.03f, 0f, -0.13f), new(0.23f, 0.3f, 0.13f), 0.07f), dark),
            (SceneKit.Rounded(new(-0.27f, 0.26f, -0.2f), new(0.27f, 0.74f, 0.2f), 0.12f), color), // torso
            (SceneKit.Rounded(new(-0.3f, 0.72f, -0.27f), new(0.3f, 1.24f, 0.27f), 0.16f), Palette.Skin), // head
            // Eyes on the face (+z is forward): seen when the runner turns to the camera after winning.
            (SceneKit.Merge("eyes", (eye, new(-0.11f, 1.0f, 0.285f), Vector3.Zero, new(0.09f, 0.12f, 1f)), (eye, new(0.11f, 1.0f, 0.285f), Vector3.Zero, new(0.09f, 0.12f, 1f))), Palette.Eye),
        };
        if (bot)
        {
            parts.Add((SceneKit.Rounded(new(-0.32f, 1.02f, -0.29f), new(0.32f, 1.32f, 0.29f), 0.14f), color)); // helmet
            parts.Add((SceneKit.Rounded(new(-0.37f, 0.86f, -0.08f), new(-0.29f, 1.04f, 0.08f), 0.03f), dark)); // bolts
            parts.Add((SceneKit.Rounded(new(0.29f, 0.86f, -0.08f), new(0.37f, 1.04f, 0.08f), 0.03f), dark));
            parts.Add((SceneKit.Span(new(-0.025f, 1.3f, -0.025f), new(0.025f, 1.55f, 0.025f)), dark)); // antenna
            parts.Add((SceneKit.Rounded(new(-0.08f, 1.52f, -0.08f), new(0.08f, 1.68f, 0.08f), 0.07f), Palette.BotLight));
            parts.Add((SceneKit.Merge("visor", (eye, new(0f, 1.005f, 0.295f), Vector3.Zero, new(0.48f, 0.15f, 1f))), Palette.Eye)); // visor
        }
        else
        {
            parts.Add((SceneKit.Rounded(new(-0.31f, 1.1f, -0.29f), new(0.31f, 1.34f, 0.29f), 0.1f), color)); // cap
            parts.Add((SceneKit.Rounded(new(-0.26f, 1.1f, 0.2f), new(0.26f, 1.16f, 0.46f), 0.02f), dark)); // its peak
            // A backpack: what the camera sees while the runner climbs.
            parts.Add((SceneKit.Rounded(new(-0.21f, 0.32f, -0.36f), new(0.21f, 0.7f, -0.18f), 0.07f), dark));
        }
        // A dark rim around the figure (each part's outline shell, in the same mesh), so it stands off the stone
        // and the blocks behind it; the eyes and the visor lie on the face, inside the head's rim.
        // Three shells make the outline (each costs the rasteriser triangles): one round both legs, one round the
        // torso and the backpack, one round the head and what is on it; small parts (bolts, antenna, peak) go
        // without.
        var outline = Rgba.Lerp(dark, Palette.Eye, 0.7f);
        var painted = new List<(MeshData, Rgba)>(parts)
        {
            (Rim(new(-0.23f, 0f, -0.13f), new(0.23f, 0.3f, 0.13f), 0.07f), outline), // legs
            (Rim(new(-0.27f, 0.26f, bot ? -0.2f : -0.36f), new(0.27f, 0.74f, 0.2f), 0.07f), outline), // torso, pack
            (bot
                ? Rim(new(-0.32f, 0.72f, -0.29f), new(0.32f, 1.32f, 0.29f), 0.15f) // head, helmet
                : Rim(new(-0.31f, 0.72f, -0.29f), new(0.31f, 1.34f, 0.29f), 0.15f), outline), // head, cap
        };
        SceneKit.Mesh(model, InFront(SceneKit.Paint(name + " figure", painted.ToArray())), Rgba.White);
        var arm = SceneKit.Paint(name + " arm",
            (SceneKit.Rounded(new(-0.08f, -0.34f, -0.08f), new(0.08f, 0.04f, 0.08f), 0.06f), color),
            (SceneKit.Rounded(new(-0.075f, -0.46f, -0.075f), new(0.075f, -0.3f, 0.075f), 0.06f), Palette.Skin),
            (Rim(new(-0.08f, -0.46f, -0.08f), new(0.08f, 0.04f, 0.08f), 0.06f), outline));
        arm = InFront(arm);
        var leftArm = world.CreateObject("left arm", model.Transform);
        leftArm.Transform.LocalPosition = new Vector3(-0.34f, 0.68f, 0f);
        SceneKit.Mesh(leftArm, arm, Rgba.White);
        var rightArm = world.CreateObject("right arm", model.Transform);
        rightArm.Transform.LocalPosition = new Vector3(0.34f, 0.68f, 0f);
        SceneKit.Mesh(rightArm, arm, Rgba.White);

        // A soft round shadow on the block (a little flattened front to back, the block's depth).
        var shadow = SceneKit.Part(world, root.Transform, "shadow", SceneKit.Offset(SceneKit.FlatDisc(0.44f, 16, "shadow"), new(0f, 0.017f, 0f)), Rgba.Hex(0x000000, 80));
        shadow.Transform.LocalScale = new Vector3(1f, 1f, 0.7f);
        var puff = world.CreateObject("landing dust", root.Transform);
        puff.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var dust = puff.AddComponent<ParticleEmitter>();
        dust.mode = EmitterMode.Burst;
        dust.burstCount = 10;
        dust.colors = Palette.LandingDust;
        // Soft round puffs that swell as they fade, rolling out low over the block.
        dust.shape = ParticleShape.Puff;
        dust.drag = 3f;
        dust.direction = Vector3.UnitY;
        dust.spread = 80f;
        dust.speed = 2.2f;
        dust.speedVariation = 0.6f;
        dust.gravity = 0.5f;
        dust.lifetime = 0.5f;
        dust.size = 0.13f;
        dust.maxParticles = 30;

        // A puff of red over the head when a hop is refused (a hole or the tower's edge ahead).
        var bonk = world.CreateObject("refused puff", root.Transform);
        bonk.Transform.LocalPosition = new Vector3(0f, 1.45f * RunnerScale, 0.1f);
        var refused = bonk.AddComponent<ParticleEmitter>();
        refused.mode = EmitterMode.Burst;
        refused.burstCount = 10;
        refused.shape = ParticleShape.Puff;
        refused.colors = Palette.RefusedPuff;
        refused.direction = Vector3.UnitY;
        refused.spread = 70f;
        refused.speed = 2.4f;
        refused.speedVariation = 0.6f;
        refused.drag = 4f;
        refused.gravity = 0f;
        refused.lifetime = 0.55f;
        refused.size = 0.22f;
        refused.maxParticles = 14;

        var anim = root.AddComponent<AnimationController>();
        const string body = "pivot/model";
        // Idle: a slow bob of the head and shoulders (the feet stay put, so nothing reads the figure as having
        // moved). Hops: a crouch before take-off, a stretch through the air and a squash on landing.
        anim.AddState("Idle", new SquashClip { target = body, amount = 0.06f, duration = 1.2f, loop = true });
        anim.AddState("FirstHop", Hop(body, firstHopDelay, moveSpeed, 0.9f, 0f));
        anim.AddState("JumpForward", Hop(body, delay, moveSpeed, 0.8f, 0f));
        // Left lowers the column: to the runner's left is screen right. Lean into the hop.
        anim.AddState("JumpLeft", Hop(body, delay, moveSpeed, 0.8f, 14f));
        anim.AddState("JumpRight", Hop(body, delay, moveSpeed, 0.8f, -14f));
        anim.AddState("Win",
            new HopArcClip { target = body, height = 0.7f, duration = 0.5f, startTime = 0.9f, loop = true },
            new SquashClip { target = body, amount = 0.15f, duration = 0.5f, startTime = 0.9f, loop = true });
        anim.AddState("WinTurn", new SpinClip { target = body, degrees = 180f, duration = 0.4f });
        anim.AddState("Dance", new LeanClip { target = body, degrees = 12f, duration = 0.5f, loop = true });
        anim.AddState("Bump",
            new ShakeClip { target = body, amplitude = 0.12f, frequency = 16f, duration = 0.5f },
            new LeanClip { target = body, axis = Vector3.UnitX, degrees = -30f, returnToRest = false, duration = 0.5f });

        var bodyPhysics = root.AddComponent<PhysicsBody>();
        bodyPhysics.isKinematic = true;
        // The figure has a body of its own: a knocked-out bot loses the root's body (its place in the race stays
        // where it was), and this one goes limp and tumbles down the tower. In a player's fall both drop alike.
        var figure = pivot.AddComponent<PhysicsBody>();
        figure.isKinematic = true;
        var solid = root.AddComponent<BoxVolume>();
        solid.isTrigger = false;
        solid.center = new Vector3(0f, 0.47f, 0f);
        solid.size = new Vector3(0.4f, 0.94f, 0.35f);
        var trigger = root.AddComponent<SphereVolume>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0.45f, 0f);
        trigger.radius = 0.25f;

        var look = root.AddComponent<RunnerLook>();
        look.model = model.Transform;
        look.pivot = pivot.Transform;
        look.leftArm = leftArm.Transform;
        look.rightArm = rightArm.Transform;
        look.shadow = shadow.Transform;
        look.dust = dust;
        look.refusedPuff = refused;

        var chr = root.AddComponent<Character>();
        chr.animator = anim;
        chr.fallWith = model.Transform;
        chr.disableOnWin = shadow;
        chr.nudge = pivot.Transform;
        chr.firstHopDelay = firstHopDelay;
        chr.delay = delay;
        chr.movespeed = moveSpeed;
        return chr;
    }
}
