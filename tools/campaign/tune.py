"""Sets each level's moves so the greedy bot's win rate lands in the middle of its band
(content/bands.json), then its star thresholds from the scores of the bot's games.

    python3 tools/campaign/tune.py 29 30 31      # only these levels
    python3 tools/campaign/tune.py               # every level past the tutorial boards
    python3 tools/campaign/tune.py --stars 11 12 # also refit the stars of introductions (a redrawn board)
    python3 tools/campaign/tune.py --stars-only 4  # keep the moves, refit the stars (the tutorial boards)

Levels up to 28 keep their star thresholds unless --stars is given.

Needs a built gemfall (dotnet build); the simulation is deterministic for its seed.
"""
import json, os, subprocess, sys
from boards import LEVELS, ROOT, text

GEMFALL = os.path.join(ROOT, 'src', 'Gemfall.Desktop', 'bin', 'Debug', 'net10.0', 'gemfall')
# 400 games a move count: the binomial spread at 50 % is 2.5 points, small beside a band's 14
RUNS = 400
THREADS = '8'  # the machine is shared


def simulate(path, runs=RUNS):
    out = subprocess.run([GEMFALL, 'simulate', '--level-file', path, '--runs', str(runs), '--seed', '11', '--json',
                          '--threads', THREADS], capture_output=True, text=True, check=True).stdout
    return json.loads(out)


def stars_from(r):
    """One star near half the median score, two near the median, three near the best games."""
    def r500(v): return max(500, int(round(v / 500.0)) * 500)
    s1 = r500(r['scoreMedian'] * 0.55)
    s2 = max(s1 + 500, r500(r['scoreMedian'] * 1.05))
    s3 = max(s2 + 500, r500(r['scoreMedian'] * 0.35 + r['scoreMax'] * 0.55))
    return [s1, s2, s3]


def refit_stars(n):
    path = os.path.join(LEVELS, f'level{n:03d}.json')
    level = json.load(open(path))
    level['stars'] = stars_from(simulate(path))
    open(path, 'w').write(text(level))
    print(f"level {n}: moves {level['moves']} kept, stars {level['stars']}", flush=True)


def tune(n, bands, keep_stars):
    path = os.path.join(LEVELS, f'level{n:03d}.json')
    level = json.load(open(path))
    lo, hi = bands[n]
    mid = (lo + hi) / 2
    trial = os.path.join("/tmp", f"gemfall-tune-{n:03d}.json")
    seen = {}

    def rate(m):
        if m not in seen:
            level['moves'] = m
            open(trial, 'w').write(text(level))
            seen[m] = simulate(trial)
        return seen[m]['winRate']

    a, b = 10, 50
    while b - a > 1:                 # the win rate grows with the moves
        m = (a + b) // 2
        if rate(m) < mid: a = m
        else: b = m
    best = min((a, b), key=lambda m: abs(rate(m) - mid))
    level['moves'] = best
    r = seen[best]
    if not keep_stars:
        level['stars'] = stars_from(r)
    open(path, 'w').write(text(level))
    os.remove(trial)
    flag = '' if lo <= r['winRate'] <= hi else '   <-- outside its band'
    print(f"level {n}: moves {best}, win {r['winRate']:.2f} (band {lo}-{hi}), moves left {r['movesLeftMedian']}, stars {level['stars']}{flag}", flush=True)


if __name__ == '__main__':
    doc = json.load(open(os.path.join(ROOT, 'content', 'bands.json')))
    bands = {b['level']: (b['min'], b['max']) for b in doc['levels']}
    args = sys.argv[1:]
    flags = {a for a in args if a.startswith('--')}
    todo = [int(a) for a in args if not a.startswith('--')] or list(range(6, 66))
    for n in todo:
        if '--stars-only' in flags: refit_stars(n)
        else: tune(n, bands, keep_stars=n <= 28 and '--stars' not in flags)
