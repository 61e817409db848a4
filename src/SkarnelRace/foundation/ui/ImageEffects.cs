/*
 * Draws three full-screen camera effects that share one pattern. Awake builds a material of its
 * own from the shader name, and OnRenderImage copies the public fields into that material before
 * blitting source to destination through it. Awake therefore has to run before the first image is
 * rendered. As the fields are sent again for each image, a change to Progress or another input
 * shows in the next one without any further call.
 */
using Engine;

namespace Graphic
{
    /// <summary>Dissolves the camera's picture into a colour through a mask that follows the camera.</summary>
    public sealed class Dissolve : Behaviour, IImageEffect
    {
        /// <summary>
        /// Read once, in Awake; assigning another name later leaves the existing material as it is.
        /// </summary>
        public string shader = ImageEffectShaders.Dissolve;
        public float Progress;
        public float Gradient = 1f;
        /// <summary>
        /// An output rather than a setting: OnRenderImage replaces any value assigned here before
        /// the shader receives it.
        /// </summary>
        public Vector2 Offset = Vector2.Zero;
        public Vector2 Scale = Vector2.One;
        public Texture2D DissolveMask;
        public Color DissolveColor;
        /// <summary>
        /// Share of the camera's position that goes into the mask offset: a camera at (4, 2) with a
        /// factor of 0.5 gives (2, 1), and 0 keeps the offset at zero.
        /// </summary>
        public float PerspectiveFactor = 1f;
        [NonSerialized] public Material material;

        protected override void Awake() => material = new Material { Shader = shader, Name = "Dissolve" };

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            var position = Transform.Position;
            // Overwritten every frame, so the mask moves with the camera.
            Offset = new Vector2(position.X, position.Y) * PerspectiveFactor;
            material.SetFloat("_Gradient", Gradient);
            material.SetFloat("_Progress", Progress);
            material.SetVector("_Offset", new Vector4(Offset, 0, 0));
            material.SetVector("_Scale", new Vector4(Scale, 0, 0));
            material.SetTexture("_Mask", DissolveMask);
            material.SetColor("_DissolveColor", DissolveColor);
            TextureCopy.Blit(source, destination, material);
        }
    }

    /// <summary>Warps the camera's picture by a displacement mask.</summary>
    public sealed class Deform : Behaviour, IImageEffect
    {
        public string shader = ImageEffectShaders.Deform;
        public float Progress;
        public float Force;
        public float Gradient = 1f;
        /// <summary>
        /// Sent to the shader exactly as set; unlike in Dissolve, the camera's position plays no
        /// part.
        /// </summary>
        public Vector2 Offset = Vector2.Zero;
        public Vector2 Scale = Vector2.One;
        public Texture2D Mask;
        [NonSerialized] public Material material;

        protected override void Awake() => material = new Material { Shader = shader, Name = "Deform" };

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            material.SetFloat("_Gradient", Gradient);
            material.SetFloat("_Force", Force);
            material.SetFloat("_Progress", Progress);
            material.SetVector("_Offset", new Vector4(Offset, 0, 0));
            material.SetVector("_Scale", new Vector4(Scale, 0, 0));
            material.SetTexture("_DeformTexture", Mask);
            TextureCopy.Blit(source, destination, material);
        }
    }
}

/// <summary>Inverts the camera's picture inside a circle that grows from <see cref="Center"/> (0..1 of the screen) with the progress.</summary>
public sealed class Inverter : Behaviour, IImageEffect
{
    public string shader = ImageEffectShaders.Inverter;
    public float Progress;
    public Vector2 Center = new(0.5f, 0.5f);
    [NonSerialized] public Material material;

    protected override void Awake() => material = new Material { Shader = shader, Name = "Inverter" };

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        material.SetFloat("_Progress", Progress);
        // The screen size is read for each image, so a resize or rotation reaches the shader with
        // the next one, while Center stays a fraction of the screen and needs no update.
        material.SetFloat("_screenW", Screen.Width);
        material.SetFloat("_screenH", Screen.Height);
        material.SetFloat("_centerX", Center.X);
        material.SetFloat("_centerY", Center.Y);
        TextureCopy.Blit(source, destination, material);
    }
}
