using Outposts.Game;

namespace Tamsel.Bot.V3;

/// <summary>What the decision logic reports to an inspection component next to it, when one is present.</summary>
public interface IBotV3Debugger
{
    void Initialize(bool isEnabled);
    void Clear();
    void SetNewState(Command command);
    void SetTarget(Building building);
    void SetSource(Building building);
    void DrawStep(float timestamp, List<GroupModel> groups, List<BuildingModel> models);
    void SetReachTime(float targetReachTime, float boost, float boostSum);
    void SetScores(float deltaForce, float presetForcesBalanceFactor, float deltaBuildings, float presetBuildingsBalanceFactor,
        float deltaSpawn, float presetSpawnBalanceFactor);
    void SetFullScore(float score);
    void SetActive(int index);
}
