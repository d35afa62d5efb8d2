// The engine's navigation shim: a C interface over Recast (baking), Detour (queries) and DetourCrowd
// (agents), bound by Ostrik.AI.NavNative. Every entry point catches every C++ exception and returns a
// status code, so nothing unwinds into the managed caller. All calls come from the main thread.

#include <Recast.h>
#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourCrowd.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>

#include <cfloat>
#include <cmath>
#include <cstdint>
#include <cstring>
#include <new>
#include <vector>

#define ONAV_API extern "C" __attribute__((visibility("default")))

namespace {

enum Status
{
    ONAV_OK = 0,
    ONAV_INVALID_ARGUMENT = 1,
    ONAV_OUT_OF_MEMORY = 2,
    ONAV_BUILD_FAILED = 3,
    ONAV_NOTHING_WALKABLE = 4,
    ONAV_BAD_DATA = 5,
    ONAV_NOT_FOUND = 6,
    ONAV_FULL = 7,
    ONAV_EXCEPTION = 8,
};

// Bumped whenever a struct below or the meaning of a call changes; the managed side checks it.
const int kInterfaceVersion = 1;

// Engine areas 0..15 map to Detour areas of the same number and to one polygon flag each, so an area mask
// is the include-flags of a query filter. Recast's own area ids are the engine area plus one (0 is null).
const int kMaxAreas = 16;
const int kMaxPathPolys = 1024;
const int kMaxQueryNodes = 4096;
// An agent this close to its destination with a stopping distance below it is put exactly on it.
const float kArriveEpsilon = 0.01f;

struct BakeSettings
{
    float cellSize;
    float cellHeight;
    float agentHeight;
    float agentRadius;
    float agentClimb;
    float maxSlope;
    float minRegionArea;
    float maxEdgeLength;
    float maxSimplificationError;
    float detailSampleDistance;
    float detailSampleMaxError;
    int maxGridCells;
};

struct Hit
{
    float position[3];
    float normal[3];
    float distance;
    int area;
    int hit;
};

struct AgentParams
{
    float radius;
    float height;
    float speed;
    float acceleration;
    float stoppingDistance;
    float separationWeight;
    int avoidance;  // 0: none, 1..4: the crowd's avoidance configurations 0..3
    int filter;
    int autoBraking;
    int isStopped;
};

enum AgentFlags
{
    AGENT_ACTIVE = 1,
    AGENT_ON_MESH = 2,
    AGENT_HAS_PATH = 4,
    AGENT_PENDING = 8,
    AGENT_PARTIAL = 16,
    AGENT_REMAINING_EXACT = 32,
    AGENT_FAILED = 64,
    AGENT_STOPPING = 128,
};

struct AgentState
{
    float position[3];
    float velocity[3];
    float desiredVelocity[3];
    float remaining;
    int flags;
    int reserved;
};

struct Mesh
{
    dtNavMesh* nav = nullptr;
    dtNavMeshQuery* query = nullptr;
    float areaCost[kMaxAreas];

    ~Mesh()
    {
        dtFreeNavMeshQuery(query);
        dtFreeNavMesh(nav);
    }

    void filterFor(int areaMask, dtQueryFilter& filter) const
    {
        filter.setIncludeFlags((unsigned short)(areaMask & 0xffff));
        filter.setExcludeFlags(0);
        for (int i = 0; i < kMaxAreas; i++)
            filter.setAreaCost(i, areaCost[i]);
    }
};

struct AgentExtra
{
    float speed = 0;
    float acceleration = 0;
    float stoppingDistance = 0;
    bool autoBraking = true;
    bool isStopped = false;
    // The avoidance configuration asked for (-1: none); the one used may be cheaper in a crowd (see steer()).
    int avoidance = -1;
    // The last stretch to the destination is walked by velocity (see steer()); the destination is kept here.
    bool approach = false;
    dtPolyRef targetRef = 0;
    float target[3] = { 0, 0, 0 };
};

struct Crowd
{
    Mesh* mesh = nullptr;
    dtCrowd* crowd = nullptr;
    std::vector<AgentExtra> extras;
    std::vector<dtPolyRef> pathScratch;
    std::vector<float> cornerScratch;
    std::vector<unsigned char> flagScratch;

    ~Crowd() { dtFreeCrowd(crowd); }
};

struct Heightfields
{
    rcHeightfield* solid = nullptr;
    rcCompactHeightfield* compact = nullptr;
    rcContourSet* contours = nullptr;
    rcPolyMesh* polys = nullptr;
    rcPolyMeshDetail* detail = nullptr;

    ~Heightfields()
    {
        rcFreeHeightField(solid);
        rcFreeCompactHeightfield(compact);
        rcFreeContourSet(contours);
        rcFreePolyMesh(polys);
        rcFreePolyMeshDetail(detail);
    }
};

// Frees a handle the managed side owns; destroy calls return nothing, so an exception is swallowed here.
template <typename T>
void destroyQuietly(void* handle)
{
    try
    {
        delete static_cast<T*>(handle);
    }
    catch (...)
    {
    }
}

bool finite3(const float* v)
{
    return std::isfinite(v[0]) && std::isfinite(v[1]) && std::isfinite(v[2]);
}

void setHitNone(Hit* hit, const float* pos)
{
    std::memset(hit, 0, sizeof(Hit));
    if (pos)
        dtVcopy(hit->position, pos);
    hit->distance = FLT_MAX;
}

int areaOf(const dtNavMesh* nav, dtPolyRef ref)
{
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    if (dtStatusFailed(nav->getTileAndPolyByRef(ref, &tile, &poly)))
        return 0;
    return poly->getArea();
}

void setHit(Hit* hit, const float* position, const float* normal, float distance, int area, bool found)
{
    dtVcopy(hit->position, position);
    dtVcopy(hit->normal, normal);
    hit->distance = distance;
    hit->area = area;
    hit->hit = found ? 1 : 0;
}

// The layout dtCreateNavMeshData writes, from the counts of the header.
int64_t expectedTileSize(const dtMeshHeader& h)
{
    auto align4 = [](int64_t x) { return (x + 3) & ~int64_t(3); };
    return align4(sizeof(dtMeshHeader))
        + align4(int64_t(sizeof(float)) * 3 * h.vertCount)
        + align4(int64_t(sizeof(dtPoly)) * h.polyCount)
        + align4(int64_t(sizeof(dtLink)) * h.maxLinkCount)
        + align4(int64_t(sizeof(dtPolyDetail)) * h.detailMeshCount)
        + align4(int64_t(sizeof(float)) * 3 * h.detailVertCount)
        + align4(int64_t(4) * h.detailTriCount)
        + align4(int64_t(sizeof(dtBVNode)) * h.bvNodeCount)
        + align4(int64_t(sizeof(dtOffMeshConnection)) * h.offMeshConCount);
}

// Detour trusts the counts and indices of tile data; data from content is checked before it gets them.
bool validTile(const unsigned char* data, int size)
{
    if (size < (int)sizeof(dtMeshHeader))
        return false;
    dtMeshHeader h;
    std::memcpy(&h, data, sizeof h);
    const int limit = 1 << 24;
    if (h.magic != DT_NAVMESH_MAGIC || h.version != DT_NAVMESH_VERSION)
        return false;
    if (h.polyCount < 1 || h.polyCount > limit || h.vertCount < 3 || h.vertCount >= 0xffff || h.maxLinkCount < 1
        || h.maxLinkCount > limit || h.detailMeshCount < 0 || h.detailMeshCount > h.polyCount || h.detailVertCount < 0
        || h.detailVertCount > limit || h.detailTriCount < 0 || h.detailTriCount > limit || h.bvNodeCount < 0
        || h.bvNodeCount > limit || h.offMeshConCount < 0 || h.offMeshConCount > h.polyCount || h.offMeshBase < 0
        || h.offMeshBase > h.polyCount)
        return false;
    if (!finite3(h.bmin) || !finite3(h.bmax) || !std::isfinite(h.walkableHeight) || !std::isfinite(h.walkableRadius)
        || !std::isfinite(h.walkableClimb) || !std::isfinite(h.bvQuantFactor))
        return false;
    if (h.bmin[0] > h.bmax[0] || h.bmin[1] > h.bmax[1] || h.bmin[2] > h.bmax[2])
        return false;
    if (expectedTileSize(h) != size)
        return false;

    auto align4 = [](size_t x) { return (x + 3) & ~size_t(3); };
    const unsigned char* p = data + align4(sizeof(dtMeshHeader));
    const float* verts = reinterpret_cast<const float*>(p);
    p += align4(sizeof(float) * 3 * h.vertCount);
    const dtPoly* polys = reinterpret_cast<const dtPoly*>(p);
    p += align4(sizeof(dtPoly) * h.polyCount);
    p += align4(sizeof(dtLink) * h.maxLinkCount);
    const dtPolyDetail* details = reinterpret_cast<const dtPolyDetail*>(p);
    p += align4(sizeof(dtPolyDetail) * h.detailMeshCount);
    const float* detailVerts = reinterpret_cast<const float*>(p);
    p += align4(sizeof(float) * 3 * h.detailVertCount);
    const unsigned char* detailTris = p;
    p += align4(4 * (size_t)h.detailTriCount);
    const dtBVNode* nodes = reinterpret_cast<const dtBVNode*>(p);
    p += align4(sizeof(dtBVNode) * h.bvNodeCount);
    const dtOffMeshConnection* cons = reinterpret_cast<const dtOffMeshConnection*>(p);

    for (int i = 0; i < h.vertCount; i++)
    {
        if (!finite3(verts + i * 3))
            return false;
    }
    for (int i = 0; i < h.detailVertCount; i++)
    {
        if (!finite3(detailVerts + i * 3))
            return false;
    }
    for (int i = 0; i < h.polyCount; i++)
    {
        const dtPoly& poly = polys[i];
        const int type = poly.getType();
        if (type == DT_POLYTYPE_OFFMESH_CONNECTION)
        {
            if (poly.vertCount != 2)
                return false;
        }
        else if (type != DT_POLYTYPE_GROUND || poly.vertCount < 3 || poly.vertCount > DT_VERTS_PER_POLYGON || i >= h.detailMeshCount)
        {
            return false;
        }
        for (int j = 0; j < poly.vertCount; j++)
        {
            if (poly.verts[j] >= h.vertCount)
                return false;
            const unsigned short nei = poly.neis[j];
            if (nei != 0 && !(nei & DT_EXT_LINK) && nei - 1 >= h.polyCount)
                return false;
        }
        if (type != DT_POLYTYPE_GROUND)
            continue;
        const dtPolyDetail& d = details[i];
        if ((int64_t)d.vertBase + d.vertCount > h.detailVertCount || (int64_t)d.triBase + d.triCount > h.detailTriCount)
            return false;
        for (int t = 0; t < d.triCount; t++)
        {
            const unsigned char* tri = detailTris + (d.triBase + t) * 4;
            for (int k = 0; k < 3; k++)
            {
                if (tri[k] >= poly.vertCount + d.vertCount)
                    return false;
            }
        }
    }
    for (int i = 0; i < h.bvNodeCount; i++)
    {
        // A leaf names a polygon; an inner node's negative index skips its subtree, which must end in the tree.
        const int index = nodes[i].i;
        if (index >= h.polyCount || (index < 0 && (int64_t)i - index > h.bvNodeCount))
            return false;
    }
    for (int i = 0; i < h.offMeshConCount; i++)
    {
        if (cons[i].poly >= h.polyCount || !finite3(cons[i].pos) || !finite3(cons[i].pos + 3) || !std::isfinite(cons[i].rad))
            return false;
    }
    return true;
}

// The mesh point nearest pos, if it lies within the box of halfExtents around pos (Detour also answers with
// points of polygons that only touch the box).
bool nearestWithin(const dtNavMeshQuery* query, const float* pos, const float* halfExtents, const dtQueryFilter* filter,
    dtPolyRef* ref, float* nearest)
{
    *ref = 0;
    if (dtStatusFailed(query->findNearestPoly(pos, halfExtents, filter, ref, nearest)) || !*ref)
        return false;
    const float slack = 1e-4f;
    for (int i = 0; i < 3; i++)
    {
        if (std::fabs(nearest[i] - pos[i]) > halfExtents[i] + slack)
        {
            *ref = 0;
            return false;
        }
    }
    return true;
}

// The length of the way from start through n corners (3 floats each).
float polylineLength(const float* start, const float* corners, int n)
{
    float d = 0;
    const float* from = start;
    for (int i = 0; i < n; i++)
    {
        d += dtVdist(from, &corners[i * 3]);
        from = &corners[i * 3];
    }
    return d;
}

// Calls visit(tile, poly, index) for every ground polygon of the mesh (the debug view draws these); stops at,
// and returns, the first status visit gives that is not ONAV_OK.
template <typename Visit>
int forEachGroundPoly(const dtNavMesh* nav, Visit visit)
{
    for (int t = 0; t < nav->getMaxTiles(); t++)
    {
        const dtMeshTile* tile = nav->getTile(t);
        if (!tile->header)
            continue;
        for (int i = 0; i < tile->header->polyCount; i++)
        {
            const dtPoly& p = tile->polys[i];
            if (p.getType() != DT_POLYTYPE_GROUND)
                continue;
            const int status = visit(*tile, p, i);
            if (status != ONAV_OK)
                return status;
        }
    }
    return ONAV_OK;
}

// An edge between two polygons of a tile is given by the one with the lower index, so the debug view gets each
// edge once; border edges and links to other tiles always.
bool ownsEdge(unsigned short neighbour, int poly)
{
    return neighbour == 0 || (neighbour & DT_EXT_LINK) || neighbour - 1 > poly;
}

float cornerDistance(const dtCrowdAgent* ag)
{
    return polylineLength(ag->npos, ag->cornerVerts, ag->ncorners);
}

bool endInCorners(const dtCrowdAgent* ag)
{
    return ag->ncorners > 0 && (ag->cornerFlags[ag->ncorners - 1] & DT_STRAIGHTPATH_END) != 0;
}

bool pathPending(const dtCrowdAgent* ag)
{
    return ag->targetState == DT_CROWDAGENT_TARGET_REQUESTING || ag->targetState == DT_CROWDAGENT_TARGET_WAITING_FOR_QUEUE
        || ag->targetState == DT_CROWDAGENT_TARGET_WAITING_FOR_PATH;
}

void fillParams(const AgentParams* p, dtCrowdAgentParams& out)
{
    std::memset(&out, 0, sizeof out);
    out.radius = p->radius;
    out.height = p->height;
    out.maxAcceleration = p->acceleration;
    out.maxSpeed = p->isStopped ? 0.0f : p->speed;
    // Neighbours and walls are looked for within six radii (a second or so ahead at walking pace): a wider
    // range costs more per agent the denser the crowd is, and steers no better for people in a town.
    out.collisionQueryRange = p->radius * 6.0f;
    out.pathOptimizationRange = p->radius * 30.0f;
    out.separationWeight = p->separationWeight;
    out.updateFlags = DT_CROWD_ANTICIPATE_TURNS | DT_CROWD_OPTIMIZE_VIS | DT_CROWD_OPTIMIZE_TOPO | DT_CROWD_SEPARATION;
    if (p->avoidance > 0)
    {
        out.updateFlags |= DT_CROWD_OBSTACLE_AVOIDANCE;
        out.obstacleAvoidanceType = (unsigned char)(p->avoidance - 1);
    }
    out.queryFilterType = (unsigned char)p->filter;
}

// What the shim's own steering reads of the parameters (see steer()).
void keepParams(const AgentParams* p, AgentExtra& e)
{
    e.speed = p->speed;
    e.acceleration = p->acceleration;
    e.stoppingDistance = p->stoppingDistance;
    e.autoBraking = p->autoBraking != 0;
    e.isStopped = p->isStopped != 0;
    e.avoidance = p->avoidance - 1;
}

bool validParams(const AgentParams* p)
{
    return p && std::isfinite(p->radius) && p->radius > 0 && std::isfinite(p->height) && p->height > 0 && std::isfinite(p->speed)
        && p->speed >= 0 && std::isfinite(p->acceleration) && p->acceleration >= 0 && std::isfinite(p->stoppingDistance)
        && std::isfinite(p->separationWeight) && p->avoidance >= 0 && p->avoidance <= 4 && p->filter >= 0
        && p->filter < DT_CROWD_MAX_QUERY_FILTER_TYPE;
}

// nearestWithin() with the query filter the agent walks with.
bool nearestForAgent(const Crowd* c, const dtCrowdAgent* ag, const float* pos, const float* halfExtents, dtPolyRef* ref,
    float* nearest)
{
    return nearestWithin(c->mesh->query, pos, halfExtents, c->crowd->getFilter(ag->params.queryFilterType), ref, nearest);
}

dtCrowdAgent* activeAgent(Crowd* c, int idx)
{
    if (!c || idx < 0 || idx >= c->crowd->getAgentCount())
        return nullptr;
    dtCrowdAgent* ag = c->crowd->getEditableAgent(idx);
    return ag && ag->active ? ag : nullptr;
}

// Puts an agent on the polygon at pos as if it had just been added: no path, no velocity.
void place(dtCrowdAgent* ag, dtPolyRef ref, const float* pos)
{
    ag->corridor.reset(ref, pos);
    ag->boundary.reset();
    ag->partial = false;
    ag->topologyOptTime = 0;
    ag->targetReplanTime = 0;
    ag->nneis = 0;
    ag->ncorners = 0;
    dtVset(ag->dvel, 0, 0, 0);
    dtVset(ag->nvel, 0, 0, 0);
    dtVset(ag->vel, 0, 0, 0);
    dtVcopy(ag->npos, pos);
    ag->desiredSpeed = 0;
    ag->state = DT_CROWDAGENT_STATE_WALKING;
    ag->targetState = DT_CROWDAGENT_TARGET_NONE;
    ag->targetRef = 0;
    ag->targetReplan = false;
}

void stop(dtCrowdAgent* ag)
{
    dtVset(ag->dvel, 0, 0, 0);
    dtVset(ag->nvel, 0, 0, 0);
    dtVset(ag->vel, 0, 0, 0);
}

float distance2D(const float* a, const float* b)
{
    return dtVdist2D(a, b);
}

// Velocities each avoidance configuration samples, cheap to thorough.
const int kAvoidanceSamples[4] = { 11, 22, 45, 66 };
const int kAvoidanceBudget = 70;

// An agent weighs every sampled velocity against each neighbour, so in a crowd it samples fewer velocities:
// the most thorough configuration whose samples times (neighbours + 1) stay within the budget, and none at
// all once the neighbours are as many as the crowd tracks (packed in, there is no free velocity to find;
// keeping apart is then left to separation and the crowd's collision pass). So an agent in a crowd costs
// about what a lone one does. -1 means no sampling.
int avoidanceFor(int neighbours)
{
    if (neighbours >= DT_CROWDAGENT_MAX_NEIGHBOURS)
        return -1;
    for (int i = 3; i > 0; i--)
    {
        if (kAvoidanceSamples[i] * (neighbours + 1) <= kAvoidanceBudget)
            return i;
    }
    return 0;
}

// The speed that still stops at the stopping distance, braking at the agent's acceleration.
float brakingSpeed(const AgentExtra& e, float left)
{
    if (e.isStopped || left <= 0)
        return 0;
    float v = e.speed;
    if (e.autoBraking && e.acceleration > 0)
        v = dtMin(v, std::sqrt(2.0f * e.acceleration * left));
    return v;
}

// Before the crowd steps. Stopped agents get no speed, and agents on their path brake ahead of their stopping
// distance. The crowd slows every agent down over the last two radii of its path, so slowly that it never
// quite arrives; that last stretch is walked by velocity instead, towards the destination at the braking
// speed (and never past it), with the destination kept in the agent's extras.
void steer(Crowd* c, float dt)
{
    const int n = c->crowd->getAgentCount();
    for (int i = 0; i < n; i++)
    {
        dtCrowdAgent* ag = c->crowd->getEditableAgent(i);
        if (!ag->active || ag->state != DT_CROWDAGENT_STATE_WALKING)
            continue;
        AgentExtra& e = c->extras[i];
        // Packed in, only the nearest neighbours matter: a shorter reach (back to the full one once the
        // crowd thins out) makes finding them cheaper.
        if (ag->nneis >= DT_CROWDAGENT_MAX_NEIGHBOURS)
            ag->params.collisionQueryRange = ag->params.radius * 4.0f;
        else if (ag->nneis <= DT_CROWDAGENT_MAX_NEIGHBOURS / 2)
            ag->params.collisionQueryRange = ag->params.radius * 6.0f;
        if (e.avoidance >= 0)
        {
            const int config = dtMin(e.avoidance, avoidanceFor(ag->nneis));
            if (config >= 0)
            {
                ag->params.obstacleAvoidanceType = (unsigned char)config;
                ag->params.updateFlags |= DT_CROWD_OBSTACLE_AVOIDANCE;
            }
            else
            {
                ag->params.updateFlags &= (unsigned char)~DT_CROWD_OBSTACLE_AVOIDANCE;
            }
        }
        const float slowDown = ag->params.radius * 2.0f;
        ag->params.maxSpeed = e.isStopped ? 0.0f : e.speed;
        if (!e.approach && ag->targetState == DT_CROWDAGENT_TARGET_VALID && ag->ncorners == 1 && endInCorners(ag)
            && distance2D(ag->npos, ag->cornerVerts) < slowDown)
        {
            e.approach = true;
            e.targetRef = ag->targetRef;
            dtVcopy(e.target, ag->targetPos);
        }
        if (e.approach)
        {
            if (distance2D(ag->npos, e.target) > slowDown * 1.5f)
            {
                // Pushed away from the end: plan the way back.
                e.approach = false;
                c->crowd->requestMoveTarget(i, e.targetRef, e.target);
                continue;
            }
            const float d = dtVdist(ag->npos, e.target);
            const float left = d - dtMax(e.stoppingDistance, kArriveEpsilon) < 0 ? 0.0f : d - e.stoppingDistance;
            float v = brakingSpeed(e, left);
            if (dt > 0)
                v = dtMin(v, left / dt);
            float dir[3] = { e.target[0] - ag->npos[0], 0, e.target[2] - ag->npos[2] };
            const float len = std::sqrt(dir[0] * dir[0] + dir[2] * dir[2]);
            float vel[3] = { 0, 0, 0 };
            if (len > 1e-6f && v > 0)
                dtVscale(vel, dir, v / len);
            c->crowd->requestMoveVelocity(i, vel);
            continue;
        }
        if (ag->targetState == DT_CROWDAGENT_TARGET_VALID && endInCorners(ag))
        {
            const float remaining = cornerDistance(ag);
            ag->params.maxSpeed = remaining <= dtMax(e.stoppingDistance, kArriveEpsilon) ? 0.0f : brakingSpeed(e, remaining - e.stoppingDistance);
            if (ag->params.maxSpeed == 0 && !e.autoBraking)
                stop(ag);
        }
    }
}

// After the step: an agent with no speed asked of it settles to exactly zero velocity, and one that has
// arrived with a stopping distance below the arrival epsilon is put exactly on its destination.
void settle(Crowd* c)
{
    const int n = c->crowd->getAgentCount();
    for (int i = 0; i < n; i++)
    {
        dtCrowdAgent* ag = c->crowd->getEditableAgent(i);
        if (!ag->active)
            continue;
        const AgentExtra& e = c->extras[i];
        const bool still = e.approach ? dtVlenSqr(ag->targetPos) == 0 : ag->params.maxSpeed == 0;
        if (!still)
            continue;
        if (dtVlenSqr(ag->vel) < 1e-6f)
            stop(ag);
        if (e.approach && e.stoppingDistance < kArriveEpsilon && !e.isStopped && dtVdist(ag->npos, e.target) <= kArriveEpsilon
            && dtVlenSqr(ag->vel) == 0)
        {
            ag->corridor.movePosition(e.target, c->mesh->query, c->crowd->getFilter(ag->params.queryFilterType));
            dtVcopy(ag->npos, e.target);
        }
    }
}

int straightPath(Crowd* c, const dtCrowdAgent* ag, int* count)
{
    *count = 0;
    const int npath = ag->corridor.getPathCount();
    if (npath == 0)
        return ONAV_NOT_FOUND;
    const int maxStraight = npath + 2;
    if ((int)c->cornerScratch.size() < maxStraight * 3)
        c->cornerScratch.resize(maxStraight * 3);
    if ((int)c->pathScratch.size() < maxStraight)
        c->pathScratch.resize(maxStraight);
    if ((int)c->flagScratch.size() < maxStraight)
        c->flagScratch.resize(maxStraight);
    const dtStatus s = c->mesh->query->findStraightPath(ag->npos, ag->corridor.getTarget(), ag->corridor.getPath(), npath,
        c->cornerScratch.data(), c->flagScratch.data(), c->pathScratch.data(), count, maxStraight, 0);
    return dtStatusFailed(s) ? ONAV_NOT_FOUND : ONAV_OK;
}

}  // namespace

#define ONAV_GUARD_BEGIN try {
#define ONAV_GUARD_END                                       \
    }                                                        \
    catch (const std::bad_alloc&) { return ONAV_OUT_OF_MEMORY; } \
    catch (...) { return ONAV_EXCEPTION; }

ONAV_API int onav_interface_version()
{
    return kInterfaceVersion;
}

ONAV_API void onav_free(void* data)
{
    dtFree(data);
}

// Baking: world-space triangles with an engine area each (-1: not walkable) to one Detour tile.

ONAV_API int onav_bake(const float* verts, int nverts, const int* tris, const int* areas, int ntris, const BakeSettings* s,
    unsigned char** outData, int* outSize)
{
    ONAV_GUARD_BEGIN
    if (!outData || !outSize)
        return ONAV_INVALID_ARGUMENT;
    *outData = nullptr;
    *outSize = 0;
    if (!verts || !tris || !areas || !s || nverts < 3 || ntris < 1)
        return ONAV_NOTHING_WALKABLE;
    if (!(s->cellSize > 0) || !(s->cellHeight > 0) || !(s->agentHeight > 0) || !(s->agentRadius >= 0) || !(s->agentClimb >= 0)
        || !(s->maxSlope >= 0 && s->maxSlope <= 90))
        return ONAV_INVALID_ARGUMENT;
    for (int i = 0; i < ntris * 3; i++)
    {
        if (tris[i] < 0 || tris[i] >= nverts)
            return ONAV_INVALID_ARGUMENT;
    }
    for (int i = 0; i < nverts; i++)
    {
        if (!finite3(verts + i * 3))
            return ONAV_INVALID_ARGUMENT;
    }

    rcConfig cfg;
    std::memset(&cfg, 0, sizeof cfg);
    cfg.cs = s->cellSize;
    cfg.ch = s->cellHeight;
    cfg.walkableSlopeAngle = s->maxSlope;
    cfg.walkableHeight = (int)std::ceil(s->agentHeight / cfg.ch);
    cfg.walkableClimb = (int)std::floor(s->agentClimb / cfg.ch);
    cfg.walkableRadius = (int)std::ceil(s->agentRadius / cfg.cs);
    cfg.maxEdgeLen = (int)(s->maxEdgeLength / cfg.cs);
    cfg.maxSimplificationError = s->maxSimplificationError;
    cfg.minRegionArea = (int)(s->minRegionArea / (cfg.cs * cfg.cs));
    cfg.mergeRegionArea = 20 * 20;
    cfg.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    cfg.detailSampleDist = s->detailSampleDistance < 0.9f * cfg.cs ? 0 : s->detailSampleDistance;
    cfg.detailSampleMaxError = s->detailSampleMaxError;
    rcCalcBounds(verts, nverts, cfg.bmin, cfg.bmax);
    // Room above the highest surface for the agent to stand.
    cfg.bmax[1] += s->agentHeight;
    rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);
    if (cfg.width < 1 || cfg.height < 1 || (int64_t)cfg.width * cfg.height > s->maxGridCells || cfg.width >= 0xffff
        || cfg.height >= 0xffff)
        return ONAV_INVALID_ARGUMENT;

    std::vector<unsigned char> triAreas(ntris);
    for (int i = 0; i < ntris; i++)
        triAreas[i] = (areas[i] >= 0 && areas[i] < kMaxAreas) ? (unsigned char)(areas[i] + 1) : RC_NULL_AREA;

    rcContext ctx(false);
    Heightfields hf;
    hf.solid = rcAllocHeightfield();
    if (!hf.solid)
        return ONAV_OUT_OF_MEMORY;
    if (!rcCreateHeightfield(&ctx, *hf.solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch))
        return ONAV_OUT_OF_MEMORY;
    rcClearUnwalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, nverts, tris, ntris, triAreas.data());
    if (!rcRasterizeTriangles(&ctx, verts, nverts, tris, triAreas.data(), ntris, *hf.solid, cfg.walkableClimb))
        return ONAV_BUILD_FAILED;
    rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *hf.solid);
    rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *hf.solid);
    rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *hf.solid);

    hf.compact = rcAllocCompactHeightfield();
    if (!hf.compact)
        return ONAV_OUT_OF_MEMORY;
    if (!rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *hf.solid, *hf.compact))
        return ONAV_BUILD_FAILED;
    rcFreeHeightField(hf.solid);
    hf.solid = nullptr;
    if (!rcErodeWalkableArea(&ctx, cfg.walkableRadius, *hf.compact))
        return ONAV_BUILD_FAILED;
    if (!rcBuildDistanceField(&ctx, *hf.compact))
        return ONAV_BUILD_FAILED;
    if (!rcBuildRegions(&ctx, *hf.compact, 0, cfg.minRegionArea, cfg.mergeRegionArea))
        return ONAV_BUILD_FAILED;

    hf.contours = rcAllocContourSet();
    if (!hf.contours)
        return ONAV_OUT_OF_MEMORY;
    if (!rcBuildContours(&ctx, *hf.compact, cfg.maxSimplificationError, cfg.maxEdgeLen, *hf.contours))
        return ONAV_BUILD_FAILED;
    hf.polys = rcAllocPolyMesh();
    if (!hf.polys)
        return ONAV_OUT_OF_MEMORY;
    if (!rcBuildPolyMesh(&ctx, *hf.contours, cfg.maxVertsPerPoly, *hf.polys))
        return ONAV_BUILD_FAILED;
    hf.detail = rcAllocPolyMeshDetail();
    if (!hf.detail)
        return ONAV_OUT_OF_MEMORY;
    if (!rcBuildPolyMeshDetail(&ctx, *hf.polys, *hf.compact, cfg.detailSampleDist, cfg.detailSampleMaxError, *hf.detail))
        return ONAV_BUILD_FAILED;
    rcPolyMesh& pm = *hf.polys;
    if (pm.npolys == 0)
        return ONAV_NOTHING_WALKABLE;
    if (pm.nverts >= 0xffff)
        return ONAV_INVALID_ARGUMENT;
    for (int i = 0; i < pm.npolys; i++)
    {
        const int area = pm.areas[i] == RC_NULL_AREA ? 0 : pm.areas[i] - 1;
        pm.areas[i] = (unsigned char)area;
        pm.flags[i] = (unsigned short)(1u << area);
    }

    dtNavMeshCreateParams params;
    std::memset(&params, 0, sizeof params);
    params.verts = pm.verts;
    params.vertCount = pm.nverts;
    params.polys = pm.polys;
    params.polyAreas = pm.areas;
    params.polyFlags = pm.flags;
    params.polyCount = pm.npolys;
    params.nvp = pm.nvp;
    params.detailMeshes = hf.detail->meshes;
    params.detailVerts = hf.detail->verts;
    params.detailVertsCount = hf.detail->nverts;
    params.detailTris = hf.detail->tris;
    params.detailTriCount = hf.detail->ntris;
    params.walkableHeight = s->agentHeight;
    params.walkableRadius = s->agentRadius;
    params.walkableClimb = s->agentClimb;
    rcVcopy(params.bmin, pm.bmin);
    rcVcopy(params.bmax, pm.bmax);
    params.cs = cfg.cs;
    params.ch = cfg.ch;
    params.buildBvTree = true;
    unsigned char* data = nullptr;
    int size = 0;
    if (!dtCreateNavMeshData(&params, &data, &size))
        return ONAV_BUILD_FAILED;
    *outData = data;
    *outSize = size;
    return ONAV_OK;
    ONAV_GUARD_END
}

// Meshes: one checked tile each, with its query object.

ONAV_API int onav_mesh_create(const unsigned char* data, int size, void** outMesh)
{
    ONAV_GUARD_BEGIN
    if (!outMesh)
        return ONAV_INVALID_ARGUMENT;
    *outMesh = nullptr;
    if (!data || !validTile(data, size))
        return ONAV_BAD_DATA;
    unsigned char* copy = (unsigned char*)dtAlloc(size, DT_ALLOC_PERM);
    if (!copy)
        return ONAV_OUT_OF_MEMORY;
    std::memcpy(copy, data, size);
    Mesh* mesh = new Mesh();
    for (int i = 0; i < kMaxAreas; i++)
        mesh->areaCost[i] = 1.0f;
    mesh->nav = dtAllocNavMesh();
    mesh->query = dtAllocNavMeshQuery();
    if (!mesh->nav || !mesh->query)
    {
        dtFree(copy);
        delete mesh;
        return ONAV_OUT_OF_MEMORY;
    }
    if (dtStatusFailed(mesh->nav->init(copy, size, DT_TILE_FREE_DATA)))
    {
        dtFree(copy);
        delete mesh;
        return ONAV_BAD_DATA;
    }
    if (dtStatusFailed(mesh->query->init(mesh->nav, kMaxQueryNodes)))
    {
        delete mesh;
        return ONAV_OUT_OF_MEMORY;
    }
    *outMesh = mesh;
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API void onav_mesh_destroy(void* mesh)
{
    destroyQuietly<Mesh>(mesh);
}

ONAV_API int onav_mesh_set_area_cost(void* handle, int area, float cost)
{
    ONAV_GUARD_BEGIN
    Mesh* mesh = static_cast<Mesh*>(handle);
    if (!mesh || area < 0 || area >= kMaxAreas || !(cost >= 1.0f) || !std::isfinite(cost))
        return ONAV_INVALID_ARGUMENT;
    mesh->areaCost[area] = cost;
    return ONAV_OK;
    ONAV_GUARD_END
}

// Counts for the debug geometry: triangles of the detail mesh, and polygon edges (each once).
ONAV_API int onav_mesh_debug_counts(void* handle, int* triangles, int* edges)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !triangles || !edges)
        return ONAV_INVALID_ARGUMENT;
    *triangles = 0;
    *edges = 0;
    return forEachGroundPoly(mesh->nav, [&](const dtMeshTile& tile, const dtPoly& p, int i) {
        *triangles += tile.detailMeshes[i].triCount;
        for (int j = 0; j < p.vertCount; j++)
        {
            if (ownsEdge(p.neis[j], i))
                (*edges)++;
        }
        return ONAV_OK;
    });
    ONAV_GUARD_END
}

// Triangles as 9 floats with their area; edges as 6 floats with 1 for a border (no neighbour), else 0.
ONAV_API int onav_mesh_debug_geometry(void* handle, float* triVerts, int* triAreas, int maxTris, float* edgeVerts, int* edgeBorder,
    int maxEdges)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !triVerts || !triAreas || !edgeVerts || !edgeBorder)
        return ONAV_INVALID_ARGUMENT;
    int nt = 0;
    int ne = 0;
    return forEachGroundPoly(mesh->nav, [&](const dtMeshTile& tile, const dtPoly& p, int i) {
        const dtPolyDetail& d = tile.detailMeshes[i];
        for (int j = 0; j < d.triCount; j++)
        {
            if (nt >= maxTris)
                return ONAV_INVALID_ARGUMENT;
            const unsigned char* tri = &tile.detailTris[(d.triBase + j) * 4];
            for (int k = 0; k < 3; k++)
            {
                const float* v = tri[k] < p.vertCount ? &tile.verts[p.verts[tri[k]] * 3]
                                                      : &tile.detailVerts[(d.vertBase + tri[k] - p.vertCount) * 3];
                dtVcopy(&triVerts[nt * 9 + k * 3], v);
            }
            triAreas[nt++] = p.getArea();
        }
        for (int j = 0; j < p.vertCount; j++)
        {
            const unsigned short nei = p.neis[j];
            if (!ownsEdge(nei, i))
                continue;
            if (ne >= maxEdges)
                return ONAV_INVALID_ARGUMENT;
            dtVcopy(&edgeVerts[ne * 6], &tile.verts[p.verts[j] * 3]);
            dtVcopy(&edgeVerts[ne * 6 + 3], &tile.verts[p.verts[(j + 1) % p.vertCount] * 3]);
            edgeBorder[ne++] = nei == 0 ? 1 : 0;
        }
        return ONAV_OK;
    });
    ONAV_GUARD_END
}

// Queries.

ONAV_API int onav_sample_position(void* handle, const float* pos, float maxDistance, int areaMask, Hit* hit)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !pos || !hit || !finite3(pos) || !(maxDistance >= 0) || !std::isfinite(maxDistance))
        return ONAV_INVALID_ARGUMENT;
    setHitNone(hit, pos);
    dtQueryFilter filter;
    mesh->filterFor(areaMask, filter);
    const float extents[3] = { maxDistance, maxDistance, maxDistance };
    dtPolyRef ref = 0;
    float nearest[3];
    if (dtStatusFailed(mesh->query->findNearestPoly(pos, extents, &filter, &ref, nearest)) || !ref)
        return ONAV_NOT_FOUND;
    const float distance = dtVdist(pos, nearest);
    if (distance > maxDistance)
        return ONAV_NOT_FOUND;
    const float up[3] = { 0, 1, 0 };
    setHit(hit, nearest, up, distance, areaOf(mesh->nav, ref), true);
    return ONAV_OK;
    ONAV_GUARD_END
}

// A walk along the surface from start towards end; blocked is 1 when an edge stopped it (hit tells where).
ONAV_API int onav_raycast(void* handle, const float* start, const float* end, int areaMask, const float* halfExtents, Hit* hit,
    int* blocked)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !start || !end || !hit || !blocked || !halfExtents || !finite3(start) || !finite3(end))
        return ONAV_INVALID_ARGUMENT;
    setHitNone(hit, start);
    *blocked = 1;
    dtQueryFilter filter;
    mesh->filterFor(areaMask, filter);
    dtPolyRef startRef = 0;
    float startPos[3];
    if (!nearestWithin(mesh->query, start, halfExtents, &filter, &startRef, startPos))
        return ONAV_NOT_FOUND;
    float t = 0;
    float normal[3] = { 0, 0, 0 };
    dtPolyRef path[kMaxPathPolys];
    int npath = 0;
    if (dtStatusFailed(mesh->query->raycast(startRef, startPos, end, &filter, &t, normal, path, &npath, kMaxPathPolys)))
        return ONAV_NOT_FOUND;
    const dtPolyRef last = npath > 0 ? path[npath - 1] : startRef;
    float point[3];
    if (t >= 1.0f)
    {
        dtVcopy(point, end);
        *blocked = 0;
    }
    else
    {
        dtVlerp(point, startPos, end, t);
    }
    float h = point[1];
    if (dtStatusSucceed(mesh->query->getPolyHeight(last, point, &h)))
        point[1] = h;
    setHit(hit, point, normal, dtVdist(startPos, point), *blocked ? 0 : areaOf(mesh->nav, last), *blocked != 0);
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API int onav_closest_edge(void* handle, const float* pos, int areaMask, const float* halfExtents, Hit* hit)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !pos || !hit || !halfExtents || !finite3(pos))
        return ONAV_INVALID_ARGUMENT;
    setHitNone(hit, pos);
    dtQueryFilter filter;
    mesh->filterFor(areaMask, filter);
    dtPolyRef ref = 0;
    float start[3];
    if (!nearestWithin(mesh->query, pos, halfExtents, &filter, &ref, start))
        return ONAV_NOT_FOUND;
    float distance = 0;
    float point[3];
    float normal[3];
    if (dtStatusFailed(mesh->query->findDistanceToWall(ref, start, 1e5f, &filter, &distance, point, normal)))
        return ONAV_NOT_FOUND;
    setHit(hit, point, normal, distance, areaOf(mesh->nav, ref), true);
    return ONAV_OK;
    ONAV_GUARD_END
}

// Path status: 0 complete, 1 partial (ends at the reachable point nearest the target), 2 invalid.
ONAV_API int onav_calculate_path(void* handle, const float* start, const float* end, int areaMask, const float* halfExtents,
    float* corners, int maxCorners, int* ncorners, int* pathStatus)
{
    ONAV_GUARD_BEGIN
    const Mesh* mesh = static_cast<const Mesh*>(handle);
    if (!mesh || !start || !end || !halfExtents || !corners || maxCorners < 2 || !ncorners || !pathStatus || !finite3(start)
        || !finite3(end))
        return ONAV_INVALID_ARGUMENT;
    *ncorners = 0;
    *pathStatus = 2;
    dtQueryFilter filter;
    mesh->filterFor(areaMask, filter);
    dtPolyRef startRef = 0;
    dtPolyRef endRef = 0;
    float startPos[3];
    float endPos[3];
    if (!nearestWithin(mesh->query, start, halfExtents, &filter, &startRef, startPos))
        return ONAV_NOT_FOUND;
    if (!nearestWithin(mesh->query, end, halfExtents, &filter, &endRef, endPos))
        return ONAV_NOT_FOUND;
    dtPolyRef path[kMaxPathPolys];
    int npath = 0;
    const dtStatus found = mesh->query->findPath(startRef, endRef, startPos, endPos, &filter, path, &npath, kMaxPathPolys);
    if (dtStatusFailed(found) || npath == 0)
        return ONAV_NOT_FOUND;
    const bool partial = path[npath - 1] != endRef || dtStatusDetail(found, DT_PARTIAL_RESULT);
    float goal[3];
    dtVcopy(goal, endPos);
    if (partial)
        mesh->query->closestPointOnPoly(path[npath - 1], endPos, goal, nullptr);
    unsigned char flags[kMaxPathPolys];
    dtPolyRef refs[kMaxPathPolys];
    if (dtStatusFailed(mesh->query->findStraightPath(startPos, goal, path, npath, corners, flags, refs, ncorners,
            dtMin(maxCorners, kMaxPathPolys), 0)))
        return ONAV_NOT_FOUND;
    *pathStatus = partial ? 1 : 0;
    return ONAV_OK;
    ONAV_GUARD_END
}

// Crowds: the agents of one mesh.

ONAV_API int onav_crowd_create(void* meshHandle, int maxAgents, float maxAgentRadius, void** outCrowd)
{
    ONAV_GUARD_BEGIN
    Mesh* mesh = static_cast<Mesh*>(meshHandle);
    if (!mesh || !outCrowd || maxAgents < 1 || !(maxAgentRadius > 0))
        return ONAV_INVALID_ARGUMENT;
    *outCrowd = nullptr;
    Crowd* c = new Crowd();
    c->mesh = mesh;
    c->crowd = dtAllocCrowd();
    if (!c->crowd || !c->crowd->init(maxAgents, maxAgentRadius, mesh->nav))
    {
        delete c;
        return ONAV_OUT_OF_MEMORY;
    }
    c->extras.resize(maxAgents);
    // Avoidance configurations from cheap to thorough: more sample directions, rings and refinements.
    static const unsigned char divs[4] = { 5, 5, 7, 7 };
    static const unsigned char rings[4] = { 2, 2, 2, 3 };
    static const unsigned char depth[4] = { 1, 2, 3, 3 };
    for (int i = 0; i < 4; i++)
    {
        dtObstacleAvoidanceParams p;
        std::memcpy(&p, c->crowd->getObstacleAvoidanceParams(0), sizeof p);
        p.velBias = 0.5f;
        p.adaptiveDivs = divs[i];
        p.adaptiveRings = rings[i];
        p.adaptiveDepth = depth[i];
        c->crowd->setObstacleAvoidanceParams(i, &p);
    }
    for (int i = 0; i < DT_CROWD_MAX_QUERY_FILTER_TYPE; i++)
        mesh->filterFor(0xffff, *c->crowd->getEditableFilter(i));
    *outCrowd = c;
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API void onav_crowd_destroy(void* crowd)
{
    destroyQuietly<Crowd>(crowd);
}

ONAV_API int onav_crowd_set_filter(void* handle, int index, int areaMask)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    if (!c || index < 0 || index >= DT_CROWD_MAX_QUERY_FILTER_TYPE)
        return ONAV_INVALID_ARGUMENT;
    c->mesh->filterFor(areaMask, *c->crowd->getEditableFilter(index));
    return ONAV_OK;
    ONAV_GUARD_END
}

// Adds an agent at the mesh point nearest pos within halfExtents; NOT_FOUND leaves the crowd as it was.
ONAV_API int onav_crowd_add(void* handle, const float* pos, const AgentParams* params, const float* halfExtents, int* outIndex,
    float* placed)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    if (!c || !pos || !halfExtents || !outIndex || !placed || !finite3(pos) || !validParams(params))
        return ONAV_INVALID_ARGUMENT;
    *outIndex = -1;
    dtPolyRef ref = 0;
    float nearest[3];
    const dtQueryFilter* filter = c->crowd->getFilter(params->filter);
    if (!nearestWithin(c->mesh->query, pos, halfExtents, filter, &ref, nearest))
        return ONAV_NOT_FOUND;
    dtCrowdAgentParams p;
    fillParams(params, p);
    const int idx = c->crowd->addAgent(nearest, &p);
    if (idx < 0)
        return ONAV_FULL;
    dtCrowdAgent* ag = c->crowd->getEditableAgent(idx);
    place(ag, ref, nearest);
    keepParams(params, c->extras[idx]);
    c->extras[idx].approach = false;
    dtVcopy(placed, nearest);
    *outIndex = idx;
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API int onav_crowd_remove(void* handle, int idx)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    if (!activeAgent(c, idx))
        return ONAV_INVALID_ARGUMENT;
    c->crowd->removeAgent(idx);
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API int onav_crowd_set_params(void* handle, int idx, const AgentParams* params)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !validParams(params))
        return ONAV_INVALID_ARGUMENT;
    dtCrowdAgentParams p;
    fillParams(params, p);
    p.userData = ag->params.userData;
    c->crowd->updateAgentParameters(idx, &p);
    keepParams(params, c->extras[idx]);
    return ONAV_OK;
    ONAV_GUARD_END
}

// Asks for a path to the mesh point nearest pos within halfExtents (written to target); the crowd plans it
// over the next updates.
ONAV_API int onav_crowd_set_destination(void* handle, int idx, const float* pos, const float* halfExtents, float* target)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !pos || !halfExtents || !target || !finite3(pos))
        return ONAV_INVALID_ARGUMENT;
    if (ag->state == DT_CROWDAGENT_STATE_INVALID)
        return ONAV_NOT_FOUND;
    dtPolyRef ref = 0;
    float nearest[3];
    if (!nearestForAgent(c, ag, pos, halfExtents, &ref, nearest))
        return ONAV_NOT_FOUND;
    if (!c->crowd->requestMoveTarget(idx, ref, nearest))
        return ONAV_NOT_FOUND;
    c->extras[idx].approach = false;
    dtVcopy(target, nearest);
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API int onav_crowd_reset_destination(void* handle, int idx)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag)
        return ONAV_INVALID_ARGUMENT;
    c->crowd->resetMoveTarget(idx);
    c->extras[idx].approach = false;
    ag->ncorners = 0;
    const dtPolyRef first = ag->corridor.getFirstPoly();
    if (first)
        ag->corridor.reset(first, ag->npos);
    return ONAV_OK;
    ONAV_GUARD_END
}

// Moves an agent to the mesh point nearest pos within halfExtents, dropping its path.
ONAV_API int onav_crowd_warp(void* handle, int idx, const float* pos, const float* halfExtents, float* placed)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !pos || !halfExtents || !placed || !finite3(pos))
        return ONAV_INVALID_ARGUMENT;
    dtPolyRef ref = 0;
    float nearest[3];
    if (!nearestForAgent(c, ag, pos, halfExtents, &ref, nearest))
        return ONAV_NOT_FOUND;
    place(ag, ref, nearest);
    c->extras[idx].approach = false;
    dtVcopy(placed, nearest);
    return ONAV_OK;
    ONAV_GUARD_END
}

// Moves an agent towards pos along the surface (walls stop it), keeping its path.
ONAV_API int onav_crowd_move_position(void* handle, int idx, const float* pos, float* placed)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !pos || !placed || !finite3(pos))
        return ONAV_INVALID_ARGUMENT;
    if (ag->state == DT_CROWDAGENT_STATE_INVALID)
        return ONAV_NOT_FOUND;
    const dtQueryFilter* filter = c->crowd->getFilter(ag->params.queryFilterType);
    ag->corridor.movePosition(pos, c->mesh->query, filter);
    dtVcopy(ag->npos, ag->corridor.getPos());
    dtVcopy(placed, ag->npos);
    return ONAV_OK;
    ONAV_GUARD_END
}

ONAV_API int onav_crowd_set_velocity(void* handle, int idx, const float* vel)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !vel || !finite3(vel))
        return ONAV_INVALID_ARGUMENT;
    dtVcopy(ag->vel, vel);
    return ONAV_OK;
    ONAV_GUARD_END
}

// Steps every agent by dt and writes the state of agent slots 0..count-1 (inactive slots get flags 0).
ONAV_API int onav_crowd_update(void* handle, float dt, AgentState* states, int count)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    if (!c || !states || count < 0 || count > c->crowd->getAgentCount() || !std::isfinite(dt) || dt < 0)
        return ONAV_INVALID_ARGUMENT;
    steer(c, dt);
    if (dt > 0)
        c->crowd->update(dt, nullptr);
    settle(c);
    for (int i = 0; i < count; i++)
    {
        const dtCrowdAgent* ag = c->crowd->getAgent(i);
        AgentState& s = states[i];
        if (!ag->active)
        {
            std::memset(&s, 0, sizeof s);
            continue;
        }
        dtVcopy(s.position, ag->npos);
        dtVcopy(s.velocity, ag->vel);
        dtVcopy(s.desiredVelocity, ag->dvel);
        const AgentExtra& e = c->extras[i];
        int flags = AGENT_ACTIVE;
        if (ag->state != DT_CROWDAGENT_STATE_INVALID)
            flags |= AGENT_ON_MESH;
        if (ag->partial)
            flags |= AGENT_PARTIAL;
        s.remaining = 0;
        if (e.approach)
        {
            flags |= AGENT_HAS_PATH | AGENT_REMAINING_EXACT;
            s.remaining = dtVdist(ag->npos, e.target);
        }
        else if (pathPending(ag))
        {
            flags |= AGENT_PENDING;
        }
        else if (ag->targetState == DT_CROWDAGENT_TARGET_VALID)
        {
            flags |= AGENT_HAS_PATH;
            s.remaining = cornerDistance(ag);
            if (endInCorners(ag))
                flags |= AGENT_REMAINING_EXACT;
        }
        else if (ag->targetState == DT_CROWDAGENT_TARGET_FAILED)
        {
            flags |= AGENT_FAILED;
        }
        if ((flags & AGENT_REMAINING_EXACT) && s.remaining <= dtMax(e.stoppingDistance, kArriveEpsilon))
            flags |= AGENT_STOPPING;
        s.flags = flags;
        s.reserved = 0;
    }
    return ONAV_OK;
    ONAV_GUARD_END
}

// The length of an agent's whole remaining path (its corners only reach a few turns ahead).
ONAV_API int onav_crowd_path_length(void* handle, int idx, float* length)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    const dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !length)
        return ONAV_INVALID_ARGUMENT;
    *length = 0;
    if (c->extras[idx].approach)
    {
        *length = dtVdist(ag->npos, c->extras[idx].target);
        return ONAV_OK;
    }
    int n = 0;
    const int status = straightPath(c, ag, &n);
    if (status != ONAV_OK)
        return status;
    *length = polylineLength(ag->npos, c->cornerScratch.data(), n);
    return ONAV_OK;
    ONAV_GUARD_END
}

// The corners of an agent's whole remaining path, from its position (which is not included).
ONAV_API int onav_crowd_path_corners(void* handle, int idx, float* corners, int maxCorners, int* ncorners)
{
    ONAV_GUARD_BEGIN
    Crowd* c = static_cast<Crowd*>(handle);
    const dtCrowdAgent* ag = activeAgent(c, idx);
    if (!ag || !corners || !ncorners || maxCorners < 0)
        return ONAV_INVALID_ARGUMENT;
    *ncorners = 0;
    if (c->extras[idx].approach)
    {
        if (maxCorners > 0)
        {
            dtVcopy(corners, c->extras[idx].target);
            *ncorners = 1;
        }
        return ONAV_OK;
    }
    int n = 0;
    const int status = straightPath(c, ag, &n);
    if (status != ONAV_OK)
        return status;
    // The first point of the straight path is the agent's own position.
    const int skip = n > 0 && (c->flagScratch[0] & DT_STRAIGHTPATH_START) ? 1 : 0;
    n = dtMin(n - skip, maxCorners);
    std::memcpy(corners, c->cornerScratch.data() + skip * 3, sizeof(float) * 3 * n);
    *ncorners = n;
    return ONAV_OK;
    ONAV_GUARD_END
}
