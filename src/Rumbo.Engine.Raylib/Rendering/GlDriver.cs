using System.Runtime.InteropServices;

namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>
/// The OpenGL driver's flush and finish, which Raylib does not offer. A software renderer collects a frame's
/// drawing and fills its pixels on other threads only when told to, by a flush or at the end of the frame; a
/// flush once the sky is down, every few meshes and once the world is done lets it fill those pixels while the
/// game's thread goes on preparing the rest, instead of after.
/// <para>
/// The calls go through the function pointers Raylib's own OpenGL loader fills in for the window's context,
/// read at each call. Loading the OpenGL library a second time ourselves would keep it loaded after a window
/// closes, and the next window then fails to open on its stale state. Where the pointers cannot be found, or no
/// context has filled them, both calls do nothing.
/// </para>
/// </summary>
internal static unsafe class GlDriver
{
    private static readonly delegate* unmanaged<void>* FLUSH = Find("glad_glFlush");
    private static readonly delegate* unmanaged<void>* FINISH = Find("glad_glFinish");

    /// <summary>Hands everything drawn so far to the driver to carry out, without waiting for it.</summary>
    public static void Flush() => Call(FLUSH);

    /// <summary>Waits until everything drawn so far is carried out.</summary>
    public static void Finish() => Call(FINISH);

    private static void Call(delegate* unmanaged<void>* slot)
    {
        if (slot == null)
        {
            return;
        }

        var function = *slot;
        if (function != null)
        {
            function();
        }
    }

    private static delegate* unmanaged<void>* Find(string name)
    {
        if (!NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var library))
        {
            return null;
        }

        return NativeLibrary.TryGetExport(library, name, out var address) ? (delegate* unmanaged<void>*)address : null;
    }
}
