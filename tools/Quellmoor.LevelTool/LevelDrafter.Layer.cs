/*
 * Draws one candidate layer of the tower at a time for Build, which keeps it if the autopilot
 * still finds a way down. Layer turns a main gap away from the landing sectors, marks the gap, the
 * landing and the path between them in taken, fills the gap, then lets Ideas and after it Hazard
 * spend the sectors that are left. Random draws come from the one rng, so adding or reordering a
 * draw changes what follows in the level for the same seed. Layer also updates gapCentre and
 * direction, and a rejected candidate leaves both changed.
 */
using Quellmoor.Level;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.LevelTool;

public sealed partial class LevelDrafter
{
    private bool Has(Idea idea) => plan.Idea == idea || plan.Second == idea;

    private LayerData Layer(int i, bool[] landing, int attempt)
    {
        // The code below writes through row and counts on layer.sectors being this same array.
        var row = Enumerable.Repeat(SectorType.Basic, N).ToArray();
        var layer = new LayerData { sectors = row };
        var keep = new bool[N]; // where the character lands, one sector either side: stays plain
        for (var s = 0; s < N; s++) keep[s] = Near(landing, s, 1);
        // The lowest-numbered landing sector, not the middle one: a landing on 22, 23 and 0 gives
        // 0. With no landing at all, the last gap's centre stands in.
        var landAt = Enumerable.Range(0, N).Where(s => landing[s]).DefaultIfEmpty(gapCentre).First();

        // the main gap, turned away from where the character lands
        if (!Has(Idea.Spiral) && Chance(0.35)) direction = -direction;
        var (tmin, tmax) = plan.Turn;
        // A spiral turns by the same amount on each layer. Otherwise retries add 0, 1 or 2
        // sectors, so a redraw can reach past tmax when the drawn turns gave no way down.
        var turn = Has(Idea.Spiral) ? tmin : Between(tmin, tmax) + attempt % 3;
        var width = Has(Idea.Drawbridges) && i % 2 == 1 ? 3 : Between(plan.NarrowestGap, plan.WidestGap);
        var start = W(landAt + direction * turn);
        // Slides the whole gap onward, in the turning direction, until none of it touches a kept
        // sector. N steps go once round the tower, so the loop ends even when no position fits.
        for (var guard = 0; guard < N && Enumerable.Range(0, width).Any(k => keep[W(start + k)]); guard++) start = W(start + direction);
        // Runs upward from start whatever the direction, wrapping at N: start 22 and width 3 give
        // 22, 23, 0. The near and far edges therefore swap ends when direction is negative.
        var gap = Enumerable.Range(0, width).Select(k => W(start + k)).ToArray();
        foreach (var g in gap) row[g] = SectorType.Absent;
        gapCentre = gap[width / 2];
        // Sectors that FreeCell, and through it Place, must not hand out. Whatever is put down
        // later has to be marked here too, or the next piece may overwrite it.
        var taken = new bool[N];
        foreach (var g in gap) taken[g] = true;
        for (var s = 0; s < N; s++) if (keep[s]) taken[s] = true;
        // the way from the landing to the gap's near edge stays clear of anything that blocks; a hard level may put
        // one toxic platform on it, to be bounced over
        var near = direction > 0 ? gap[0] : gap[^1];
        // Starts at landAt and stops before the near edge: landing on 10 with a gap from 16 and
        // direction 1 gives 10 to 15. The count limit ends the walk if near is never met.
        var way = new List<int>();
        for (var s = landAt; s != near && way.Count < N; s = W(s + direction)) way.Add(s);
        foreach (var s in way) taken[s] = true;
        // Five sectors leave at least two on each side of the hazard in the middle; a way of six
        // from sector 10 puts it on 13.
        if (way.Count >= 5 && plan.Mix.Any(f => f is Feature.Toxic or Feature.Spikes) && Chance(0.35 * plan.Difficulty))
            row[way[way.Count / 2]] = plan.Mix.Contains(Feature.Spikes) && Chance(0.5) ? SectorType.SpikePlatform : SectorType.Danger;

        // what the gap holds: coins, a power-up, boxes over it, or a railing across it
        var coinChance = Math.Clamp(plan.Coins * 0.6, 0, 0.95);
        // One filling at most: the first branch that holds wins, and if none does the gap stays
        // empty. The magnet's layers are 1, 10, 19 and so on, and the battery in Ideas falls four
        // layers after each.
        if (Has(Idea.MagnetRun) && i % 9 == 1) row[gapCentre] = SectorType.PowerUpMagnet;
        else if (Has(Idea.BoxMaze) && i % 2 == 0 && i > 0 || plan.Mix.Contains(Feature.Boxes) && Chance(0.3 + 0.3 * plan.Difficulty))
            foreach (var g in gap) row[g] = Chance(0.25 + 0.5 * plan.Difficulty) ? SectorType.qWeak2Hits : SectorType.Weak;
        else if (Chance(coinChance)) row[gapCentre] = SectorType.Coin;
        else if (width >= 2 && Chance(0.45)) Rail(row, gap);

        // a tempting detour: coins over a second gap
        var detours = Has(Idea.MagnetRun) ? 3 : plan.Coins > 1.2f ? 2 : 1;
        for (var d = 0; d < detours; d++)
        {
            if (!Chance(plan.Coins * 0.35)) continue;
            var c = FreeCell(taken, 1);
            if (c < 0) break;
            row[c] = SectorType.Coin;
            taken[c] = true;
            if (Has(Idea.MagnetRun) && !taken[W(c + 1)] && row[W(c + 1)] == SectorType.Basic) { row[W(c + 1)] = SectorType.Coin; taken[W(c + 1)] = true; }
        }

        // Goes before the mix so that the pieces of an idea get first pick of the free sectors.
        Ideas(i, layer, gap, landing, taken, keep);
        // The fraction becomes a chance: a density of 2.3 gives two hazards, and a third on about
        // 30% of layers.
        var count = (int)plan.HazardDensity + (Chance(plan.HazardDensity % 1) ? 1 : 0);
        // An empty mix must be skipped, because rng.Next(0) returns 0 and the lookup would then be
        // out of range.
        if (plan.Mix.Length > 0)
            for (var h = 0; h < count; h++) Hazard(plan.Mix[rng.Next(plan.Mix.Length)], layer, gap, taken);

        // The banner's sector isn't marked in taken; nothing is placed after it.
        if (i % 3 == 1 && FreeCell(taken, 0) is var b and >= 0)
            layer.ornaments = [.. layer.ornaments, new OrnamentData { bannerType = Chance(0.5) ? Banner.Medium2x2 : Banner.Small1x1, position = b }];
        return layer;
    }

    private void Rail(SectorType[] row, int[] gap)
    {
        // Needs two sectors or more, which the caller checks: in a gap of one the end piece would
        // overwrite the start piece.
        row[gap[0]] = SectorType.OrnamentRailStart;
        for (var k = 1; k < gap.Length - 1; k++) row[gap[k]] = SectorType.OrnamentRail;
        row[gap[^1]] = SectorType.OrnamentRailEnd;
    }

    /// <summary>A random free cell at least <paramref name="margin"/> sectors from anything taken; -1 when there is none.</summary>
    private int FreeCell(bool[] taken, int margin)
    {
        // A sector qualifies when it and its margin neighbours are all untaken, wrapping round the
        // tower. With only 5 taken, a margin of 2 rules out 3 to 7.
        var free = Enumerable.Range(0, N).Where(s => Enumerable.Range(-margin, 2 * margin + 1).All(d => !taken[W(s + d)])).ToList();
        return free.Count == 0 ? -1 : free[rng.Next(free.Count)];
    }

    private void Ideas(int i, LayerData layer, int[] gap, bool[] landing, bool[] taken, bool[] keep)
    {
        var row = layer.sectors;
        if (Has(Idea.Spiral))
        {
            // the trailing edge of every gap is toxic: the spiral is ridden one way only
            var trail = W(direction > 0 ? gap[^1] + 1 : gap[0] - 1);
            if (!keep[trail]) { row[trail] = SectorType.Danger; taken[trail] = true; }
        }
        // Writes straight into the landing sectors, which taken holds back from Place, so the
        // character comes down on a jumper.
        if (Has(Idea.JumperTower))
            for (var s = 0; s < N; s++)
                if (landing[s] && row[s] == SectorType.Basic && (i % 2 == 0 || Chance(0.5))) row[s] = SectorType.Jumper;
        if (Has(Idea.ShooterGallery))
            for (var k = 0; k < (i % 2 == 0 ? 1 : 0); k++)
                Place(taken, 1, s => row[s] = Chance(0.5) ? SectorType.ShooterLeft : SectorType.ShooterRight);
        if (Has(Idea.BoxMaze) && i % 2 == 1)
        {
            // a wall on the far side of the landing sends the character the long way round
            var away = Enumerable.Range(0, N).Where(s => landing[s]).Select(s => W(s - direction * 2)).FirstOrDefault(-1);
            if (away >= 0 && !taken[away]) { row[away] = SectorType.SideWall; taken[away] = true; }
        }
        if (Has(Idea.SpiderNest) && i % 2 == 0) Spider(layer, gap, taken);
        if (Has(Idea.CatWalk) && i % 2 == 1) Cat(layer, taken);
        if (Has(Idea.PipeOrgan))
            for (var k = 0; k < 1 + i % 2; k++) Place(taken, 1, s => row[s] = SectorType.ToxicTube);
        if (Has(Idea.Drawbridges) && gap.Length >= 3)
            layer.movingPlatforms = [.. layer.movingPlatforms, new MovingPlatformData { position = gap[1], maxAngle = Chance(0.5) ? 30 : -30, speed = 25 }];
        if (Has(Idea.BadBoxParade) && i % 2 == 0) BadBox(layer, taken);
        if (Has(Idea.GiftShop) && i % 3 == 0)
            Place(taken, 0, s => row[s] = (SectorType)Between((int)SectorType.GiftCoin, (int)SectorType.GiftBattery));
        if (Has(Idea.MagnetRun) && i % 9 == 5)
            Place(taken, 0, s => row[s] = SectorType.PowerUpBattery);
    }

    private void Place(bool[] taken, int margin, Action<int> put)
    {
        // A full layer drops the piece silently, so a layer can hold fewer hazards than were drawn
        // for it.
        var s = FreeCell(taken, margin);
        if (s < 0) return;
        put(s);
        taken[s] = true;
    }

    private void Hazard(Feature f, LayerData layer, int[] gap, bool[] taken)
    {
        var row = layer.sectors;
        switch (f)
        {
            case Feature.Toxic:
            case Feature.Spikes:
                var kind = f == Feature.Toxic ? SectorType.Danger : SectorType.SpikePlatform;
                // next to the gap's edge, where a hurried fall lands, or out on the platform
                var edge = W(direction > 0 ? gap[^1] + 1 : gap[0] - 1);
                // When the edge is taken or the draw fails, the hazard goes to a random free
                // sector instead.
                if (!taken[edge] && Chance(0.6)) { row[edge] = kind; taken[edge] = true; }
                else Place(taken, 0, s => row[s] = kind);
                break;
            case Feature.Walls: Place(taken, 1, s => row[s] = SectorType.SideWall); break;
            case Feature.SpikeWalls: Place(taken, 1, s => row[s] = SectorType.SpikeWalls); break;
            case Feature.Tubes: Place(taken, 1, s => row[s] = SectorType.ToxicTube); break;
            case Feature.Jumpers: Place(taken, 0, s => row[s] = SectorType.Jumper); break;
            case Feature.Shooters: Place(taken, 1, s => row[s] = Chance(0.5) ? SectorType.ShooterLeft : SectorType.ShooterRight); break;
            case Feature.Boxes: Place(taken, 1, s => row[s] = Chance(0.5) ? SectorType.Weak : SectorType.qWeak2Hits); break;
            case Feature.Movers:
                // One mover at most comes from the mix, and none where the Drawbridges idea has
                // already added one; cats, spiders and bad boxes follow the same rule.
                if (layer.movingPlatforms.Length == 0)
                    layer.movingPlatforms = [new MovingPlatformData { position = gap[0], maxAngle = Chance(0.5) ? 30 : -30, speed = 25 }];
                break;
            case Feature.Cats: if (layer.cats.Length == 0) Cat(layer, taken); break;
            case Feature.Spiders: if (layer.spiders.Length == 0) Spider(layer, gap, taken); break;
            case Feature.BadBoxes: if (layer.badBoxPlatforms.Length == 0) BadBox(layer, taken); break;
            case Feature.Power: Place(taken, 1, s => row[s] = Chance(0.5) ? SectorType.PowerUpMagnet : SectorType.PowerUpBattery); break;
            case Feature.Gifts: Place(taken, 0, s => row[s] = (SectorType)Between((int)SectorType.GiftCoin, (int)SectorType.GiftBattery)); break;
        }
    }

    private void Cat(LayerData layer, bool[] taken)
    {
        // Asks for two untaken sectors on either side, but marks only its own, so later pieces may
        // still move in beside it.
        var s = FreeCell(taken, 2);
        if (s < 0) return;
        layer.cats = [.. layer.cats, new CatData { position = s, maxAngle = -30, speed = 20 }];
        taken[s] = true;
    }

    private void Spider(LayerData layer, int[] gap, bool[] taken)
    {
        var s = W(Chance(0.5) ? gap[0] - 2 : gap[^1] + 2);
        // Two sectors off the gap leaves one between: a gap of 16 to 18 gives 14 or 20. If that is
        // taken, s is replaced by a random free sector, or the spider is dropped.
        if (taken[s] && (s = FreeCell(taken, 1)) < 0) return;
        layer.spiders = [.. layer.spiders, new SpiderData
        {
            position = s, blocksDown = 1, waitAtTop = 1.2f + (float)rng.NextDouble() * 0.8f, waitAtBottom = 1.1f + (float)rng.NextDouble() * 0.9f,
            startLeft = Chance(0.5), speed = 1.5f, angleSpeed = 30, angleLeft = 20, angleRight = 20,
        }];
        taken[s] = true;
    }

    private void BadBox(LayerData layer, bool[] taken)
    {
        var s = FreeCell(taken, 2);
        if (s < 0) return;
        layer.badBoxPlatforms = [.. layer.badBoxPlatforms, new MovingPlatformDataN
        {
            position = s, waitTime = 0.6f, angleLeft = 15, angleRight = 15, startLeft = Chance(0.5), speed = 40,
        }];
        taken[s] = true;
    }
}
