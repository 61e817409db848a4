namespace Engine; public interface ITexture { int Width { get; } int Height { get; } }
