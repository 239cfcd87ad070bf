using Raylib_cs;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// Which side of the models' triangles is drawn. The models are wound counter-clockwise seen from outside
/// in the game's frame; the mirror into the window's frame turns that clockwise, so the faces the library
/// calls front faces are the models' insides. An object whose matrix mirrors it is drawn from its model
/// wound the other way round (<see cref="MeshLibrary.Turned"/>), and comes out the same.
/// </summary>
internal static class Faces
{
    // The library's names for the two sides (rlgl's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK).
    private const int Front = 0;
    private const int Back = 1;

    /// <summary>Leaves out the insides of the models drawn from here on, or draws both sides.</summary>
    public static void Cull(bool cull)
    {
        if (!cull)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Front);
    }

    /// <summary>What the library's own 2D drawing expects: back faces left out.</summary>
    public static void Restore()
    {
        Rlgl.SetCullFace(Back);
        Rlgl.EnableBackfaceCulling();
    }
}
