/*
 * Binds the engine's navigation code to a native library and decides whether that library can be
 * used. The static constructor registers a resolver, so the first import called, or an earlier
 * TryEnsureLoaded, leads to TryLoad, which finds the file, loads it and checks its interface
 * version. The outcome is kept in two static fields, a handle or an error text, and is not tried
 * again. Calling TryEnsureLoaded first gives a caller a readable reason instead of a failed
 * import. The enums and structs mirror the native side, so their values and layouts must change
 * together with it.
 */
using System;
using System.IO;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Ostrik.AI;

/// <summary>
/// The navigation shim (Native/ostrik_nav.cpp, built by the build into libostriknav.so next to the app) over
/// Recast, Detour and DetourCrowd. Every function returns a <see cref="Status"/>; the shim catches every C++
/// exception, so nothing unwinds through a managed frame. Handles are opaque; only the main thread calls.
/// </summary>
internal static unsafe partial class NavNative
{
    /// <summary>
    /// The imports below and the comparison in Resolve share this name; FileName is the actual file
    /// on disk.
    /// </summary>
    internal const string Library = "ostriknav";
    internal const string RuntimePackage = "librecast1";
    internal const string DevPackage = "librecast-dev";
    private const string FileName = "libostriknav.so";
    /// <summary>
    /// Compared for equality with what the library reports. Raise it on both sides when a
    /// signature, struct or enum value changes, so that a stale library is refused instead of
    /// misreading memory.
    /// </summary>
    private const int InterfaceVersion = 1;

    /// <summary>
    /// The numbers cross the native boundary, so they must not be reordered. NavMeshSurface words
    /// its own messages for NothingWalkable and InvalidArgument and prints the name of other
    /// failures.
    /// </summary>
    internal enum Status
    {
        Ok = 0,
        InvalidArgument = 1,
        OutOfMemory = 2,
        BuildFailed = 3,
        NothingWalkable = 4,
        BadData = 5,
        NotFound = 6,
        Full = 7,
        Exception = 8,
    }

    /// <summary>
    /// Each value is a single bit, so states combine: Active, OnMesh and HasPath together are 7.
    /// </summary>
    [Flags]
    internal enum AgentFlags
    {
        Active = 1,
        OnMesh = 2,
        HasPath = 4,
        Pending = 8,
        Partial = 16,
        RemainingExact = 32,
        Failed = 64,
        Stopping = 128,
    }

    /// <summary>
    /// Passed by pointer, so field order and types are the contract: eleven floats and an int, 48
    /// bytes. Inserting or moving a field shifts all that follow.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BakeSettings
    {
        public float cellSize;
        public float cellHeight;
        public float agentHeight;
        public float agentRadius;
        public float agentClimb;
        public float maxSlope;
        public float minRegionArea;
        public float maxEdgeLength;
        public float maxSimplificationError;
        public float detailSampleDistance;
        public float detailSampleMaxError;
        /// <summary>
        /// NavMeshSurface passes 4096 * 4096, that is 16777216.
        /// </summary>
        public int maxGridCells;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Hit
    {
        public Vector3 position;
        public Vector3 normal;
        public float distance;
        public int area;
        /// <summary>
        /// An int rather than a bool, which keeps the struct free of marshalling and its size plain
        /// on both sides.
        /// </summary>
        public int hit;
    }

    /// <summary>
    /// Six floats, then four ints, 40 bytes; the on/off settings are ints here too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct AgentParams
    {
        public float radius;
        public float height;
        public float speed;
        public float acceleration;
        public float stoppingDistance;
        public float separationWeight;
        public int avoidance;
        public int filter;
        public int autoBraking;
        public int isStopped;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct AgentState
    {
        public Vector3 position;
        public Vector3 velocity;
        public Vector3 desiredVelocity;
        public float remaining;
        /// <summary>
        /// The enum is stored as an int, so it takes four bytes in the layout.
        /// </summary>
        public AgentFlags flags;
        public int reserved;
    }

    /// <summary>
    /// Together with s_loadError this has three states: both unset means not tried, a handle means
    /// usable, an error means failed for the rest of the process.
    /// </summary>
    private static nint s_handle;
    private static string? s_loadError;

    static NavNative()
    {
        // The runtime accepts one resolver per assembly and throws on a second. A static
        // constructor runs once, before the first import is called, which meets both needs.
        NativeLibrary.SetDllImportResolver(typeof(NavNative).Assembly, Resolve);
    }

    /// <summary>Loads the shim once; false, with the reason in <paramref name="error"/>, when it cannot be used.</summary>
    internal static bool TryEnsureLoaded(out string? error)
    {
        // A failure is remembered as well, so installing a missing package takes effect only after
        // a restart.
        if (s_handle == 0 && s_loadError is null)
            TryLoad();
        error = s_loadError;
        return s_handle != 0;
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Returning 0 leaves the name to the runtime's own search; the resolver is asked for other
        // native libraries of this assembly too.
        if (name != Library)
            return 0;
        // Lets an import work even if nobody called TryEnsureLoaded before it.
        if (s_handle == 0 && s_loadError is null)
            TryLoad();
        return s_handle;
    }

    /// <summary>
    /// Sets exactly one of s_handle and s_loadError on each way out; both callers rely on that to
    /// avoid loading again.
    /// </summary>
    private static void TryLoad()
    {
        var folder = Path.GetDirectoryName(typeof(NavNative).Assembly.Location);
        // Location is empty when the assembly was not loaded from a file, for example in a
        // single-file app; the bare name is then looked up in the current directory.
        var file = string.IsNullOrEmpty(folder) ? FileName : Path.Combine(folder, FileName);
        // Checked separately so that a missing shim and a shim with missing dependencies get
        // different advice.
        if (!File.Exists(file))
        {
            s_loadError = $"The navigation library {FileName} is missing next to the app; the build makes it from "
                + $"src/Ostrik/Native/ostrik_nav.cpp with g++ and the Debian package {DevPackage} (apt-get install -y g++ {DevPackage}).";
            return;
        }
        if (!NativeLibrary.TryLoad(file, out var handle))
        {
            // The shim is there, so what failed is what it links to.
            s_loadError = $"The navigation library {FileName} could not be loaded: Recast/Detour is missing. "
                + $"Install the Debian package {RuntimePackage}: apt-get install -y {RuntimePackage}";
            return;
        }
        // The export is looked up by hand and called through a pointer, because an import would go
        // through Resolve while the handle is not yet set. If the export is absent, the call is
        // skipped and the library counts as mismatched.
        if (!NativeLibrary.TryGetExport(handle, "onav_interface_version", out var export)
            || ((delegate* unmanaged<int>)export)() != InterfaceVersion)
        {
            s_loadError = $"The navigation library {file} is from another version of the engine; rebuild the app.";
            return;
        }
        // Published last, so a handle that is not 0 means the version check has passed.
        s_handle = handle;
    }

    /// <summary>
    /// No entry point is given, so the method name is the export name and renaming one breaks the
    /// binding. Frees the block from onav_bake, which the garbage collector does not know about.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial void onav_free(nint data);

    /// <summary>
    /// tris holds three indices per triangle and areas one entry, so ntris is the length of areas.
    /// On Ok the caller copies size bytes from data and then calls onav_free. Empty arrays arrive
    /// as null pointers with counts of 0.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial Status onav_bake(Vector3* verts, int nverts, int* tris, int* areas, int ntris, BakeSettings* settings, nint* data, int* size);

    [LibraryImport(Library)]
    internal static partial Status onav_mesh_create(byte* data, int size, nint* mesh);

    [LibraryImport(Library)]
    internal static partial void onav_mesh_destroy(nint mesh);

    [LibraryImport(Library)]
    internal static partial Status onav_mesh_set_area_cost(nint mesh, int area, float cost);

    /// <summary>
    /// Call this first: the counts size the arrays for onav_mesh_debug_geometry.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial Status onav_mesh_debug_counts(nint mesh, int* triangles, int* edges);

    /// <summary>
    /// triVerts needs room for three vectors per triangle and edgeVerts for two per edge; the
    /// limits count triangles and edges, not vectors.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial Status onav_mesh_debug_geometry(nint mesh, Vector3* triVerts, int* triAreas, int maxTris, Vector3* edgeVerts, int* edgeBorder, int maxEdges);

    [LibraryImport(Library)]
    internal static partial Status onav_sample_position(nint mesh, Vector3* pos, float maxDistance, int areaMask, Hit* hit);

    [LibraryImport(Library)]
    internal static partial Status onav_raycast(nint mesh, Vector3* start, Vector3* end, int areaMask, Vector3* halfExtents, Hit* hit, int* blocked);

    [LibraryImport(Library)]
    internal static partial Status onav_closest_edge(nint mesh, Vector3* pos, int areaMask, Vector3* halfExtents, Hit* hit);

    /// <summary>
    /// Managed arrays passed as raw pointers, here and in the other imports, must stay pinned for
    /// the whole call.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial Status onav_calculate_path(nint mesh, Vector3* start, Vector3* end, int areaMask, Vector3* halfExtents, Vector3* corners, int maxCorners, int* ncorners, int* pathStatus);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_create(nint mesh, int maxAgents, float maxAgentRadius, nint* crowd);

    [LibraryImport(Library)]
    internal static partial void onav_crowd_destroy(nint crowd);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_set_filter(nint crowd, int index, int areaMask);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_add(nint crowd, Vector3* pos, AgentParams* parameters, Vector3* halfExtents, int* index, Vector3* placed);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_remove(nint crowd, int index);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_set_params(nint crowd, int index, AgentParams* parameters);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_set_destination(nint crowd, int index, Vector3* pos, Vector3* halfExtents, Vector3* target);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_reset_destination(nint crowd, int index);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_warp(nint crowd, int index, Vector3* pos, Vector3* halfExtents, Vector3* placed);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_move_position(nint crowd, int index, Vector3* pos, Vector3* placed);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_set_velocity(nint crowd, int index, Vector3* velocity);

    /// <summary>
    /// states must have room for count whole AgentState elements, since a bare pointer carries no
    /// length.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial Status onav_crowd_update(nint crowd, float dt, AgentState* states, int count);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_path_length(nint crowd, int index, float* length);

    [LibraryImport(Library)]
    internal static partial Status onav_crowd_path_corners(nint crowd, int index, Vector3* corners, int maxCorners, int* ncorners);
}
