/*
 * Builds a stage of 40 buildings and measures one host step while a chosen number of fighters
 * moves between them. Setup creates the Stage and runs 240 steps so the timed frames start from a
 * steady flow. Stage assembles the movement system, the forces totals, a fighter pool and the
 * buildings with their path caches, then launches the first fighters. From then on its Feeder
 * component calls TopUp in LateUpdate, which replaces whatever fighters have left the movement
 * system. Fixed seeds make the launches repeatable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outposts.Engine;
using Outposts.Game;

namespace Outposts.Bench;

/// <summary>
/// One frame of a stage of 40 buildings with a steady number of fighters in flight: movement, contact,
/// arrivals (fighters that arrive or die are replaced at a source, as spawners would) and the forces totals.
/// </summary>
[MemoryDiagnoser]
public class FighterFrameBench
{
    [Params(1_000, 10_000, 50_000)]
    public int Fighters;

    private HeadlessHost _host = null!;
    private Stage _stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        _stage = new Stage(_host.Scene, Fighters);
        // Let the replacements settle into a steady flow before measuring.
        _host.Step(240);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>The stage, its systems and the feeder that keeps the fighter count steady from the pool.</summary>
    public sealed class Stage
    {
        private readonly Scene _scene;
        private readonly Building[] _buildings;
        private readonly GameObject _fighterTemplate;
        private readonly Transform _level;
        private readonly FighterMovementSystem _movement;
        private readonly ObjectPool _pool;
        private readonly Fighter _fighterComponent;
        /// <summary>
        /// The state of Next, started from a constant so that runs launch the same sequence of
        /// fighters.
        /// </summary>
        private uint _rng = 12345;

        public Stage(Scene scene, int fighters, bool colliders = true)
        {
            _scene = scene;
            Target = fighters;
            // A running match, so the forces totals update every frame.
            MatchStandIn.Add(scene, running: true);
            _level = scene.CreateObject("Level").Transform;
            _movement = scene.Instantiate(new GameObject("Movement").AddComponent<FighterMovementSystem>());
            var forces = scene.Instantiate(new GameObject("Forces").AddComponent<ForcesBalance>());
            _fighterTemplate = MakeFighterTemplate(colliders);
            _fighterComponent = _fighterTemplate.GetComponent<Fighter>()!;
            _pool = FighterPool.Of(scene);
            // Creates the fighters ahead of time, so that the cost of building them falls in setup
            // and not in the measured frames.
            _pool.Prewarm(_fighterTemplate, fighters);

            PlayerType[] owners = [PlayerType.First, PlayerType.Second, PlayerType.Third, PlayerType.Neutral];
            _buildings = new Building[40];
            for (var i = 0; i < _buildings.Length; i++)
            {
                // Eight columns 7 apart and five rows 9 apart: building 13 is column 5, row 1, at
                // (11, -9). Integer division in i / 8 gives the row.
                var pos = new Vector2(i % 8 * 7f - 24f, i / 8 * 9f - 18f);
                _buildings[i] = MakeBuilding(scene, _level, $"B{i}", pos, owners[i % owners.Length]);
            }
            // Needs a loop of its own: each cache is given the whole array, so all 40 buildings
            // must exist first. Launch then reads its paths from these caches.
            foreach (var b in _buildings) b.PathHolder!.GeneratePathCache(_buildings);
            forces.ResetForLevel(_buildings);
            scene.CreateObject("Feeder").AddComponent<Feeder>().Stage = this;
            TopUp();
        }

        public int Target { get; }
        public int InFlight => _movement.Count;
        public IReadOnlyList<Building> Buildings => _buildings;
        public FighterMovementSystem Movement => _movement;

        /// <summary>
        /// Launches as many fighters as the movement system is short of the target. At or above the
        /// target the difference is zero or negative and the loop does nothing.
        /// </summary>
        public void TopUp()
        {
            var missing = Target - _movement.Count;
            for (var i = 0; i < missing; i++) Launch();
        }

        private void Launch()
        {
            var from = _buildings[Next(_buildings.Length)];
            var to = _buildings[Next(_buildings.Length)];
            // A fighter needs a destination other than its source, so an equal pick moves on to
            // the next building, and from the last one, 39, round to 0.
            if (to == from) to = _buildings[(Array.IndexOf(_buildings, from) + 1) % _buildings.Length];
            var fighter = _pool.Spawn(_fighterComponent, from.Transform.Position, 0f, FighterContainers.For(_level));
            // Next(5) * 0.25f gives 0, 0.25, 0.5, 0.75 or 1, which spreads fighters that share a
            // path.
            fighter.Init(from.Owner, to, Next(5) * 0.25f, from.GetPath(to), 1, Fighter.NORMAL_SPEED);
        }

        /// <summary>
        /// A linear congruential generator whose state wraps at 32 bits; the result lies in 0 to
        /// max - 1, and max must be positive. The low 8 bits are dropped because in such a
        /// generator they repeat after short periods.
        /// </summary>
        private int Next(int max)
        {
            _rng = _rng * 1664525u + 1013904223u;
            return (int)((_rng >> 8) % (uint)max);
        }

        private static GameObject MakeFighterTemplate(bool collider)
        {
            var go = new GameObject("Fighter");
            var fighter = go.AddComponent<Fighter>();
            Configure(fighter, "_radius", 0.1f);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = "fighter.dot";
            var skin = go.AddComponent<FighterSkinSetter>();
            Configure(skin, "_renderer", renderer);
            if (collider) go.AddComponent<CircleCollider>().Radius = 0.1f;
            return go;
        }

        private static Building MakeBuilding(Scene scene, Transform parent, string name, Vector2 pos, PlayerType owner)
        {
            // The private fields are set on the template before it is instantiated, so the copy in
            // the scene starts with its owner and population settings in place.
            var template = new GameObject(name);
            template.Transform.LocalPosition = new Vector3(pos, 0);
            var building = template.AddComponent<Building>();
            Configure(building, "_playerOnStart", owner);
            var population = template.AddComponent<Population>();
            Configure(population, "_populationLimit", 1_000_000);
            Configure(population, "_populationSpeed", 0f);
            template.AddComponent<Spawner>();
            template.AddComponent<PathHolder>();
            return scene.Instantiate(template, parent).GetComponent<Building>()!;
        }

        /// <summary>
        /// Sets a private instance field by name through reflection. The field must be declared on
        /// the object's own class, as private fields of a base class are not found. Renaming one in
        /// the game still compiles but fails here with a null reference during setup.
        /// </summary>
        private static void Configure(object target, string field, object value) =>
            target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(target, value);
    }

    private sealed class Feeder : Component
    {
        public Stage Stage = null!;

        protected override void LateUpdate() => Stage.TopUp();
    }
}
