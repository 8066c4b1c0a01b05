"""Writes content/bands.json: the designed win rate of the greedy bot for every level.

The curve falls from about 95 % after the tutorial to about 50 % at level 65, and each group of five
levels is a saw-tooth: the level after a hard one gives relief, the fifth level of the group is the
hard one, some 20 points below the trend.

The tolerance is what the 500-game measurement of docs/difficulty.csv may stray outside a band: 0.06 is
2.7 standard deviations of a 500-game rate at 50 %. The band test plays fewer games and widens the
band by three standard deviations of its own count.
"""
import json, os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
STEP = {1: 0.07, 2: 0.03, 3: 0.0, 4: -0.05, 0: -0.20}


def band(n):
    if n <= 5:
        return 0.85, 1.0                      # the guided tutorial boards: everybody wins
    trend = 0.95 - 0.47 * (n - 6) / 59
    mid = min(0.95, max(0.28, trend + STEP[n % 5]))
    return round(max(0.2, mid - 0.07), 2), round(min(1.0, mid + 0.07), 2)


if __name__ == '__main__':
    bands = [{'level': n, 'min': band(n)[0], 'max': band(n)[1]} for n in range(1, 66)]
    doc = {'bot': 'greedy', 'tolerance': 0.06, 'levels': bands}
    with open(os.path.join(ROOT, 'content', 'bands.json'), 'w') as f:
        f.write('{\n  "bot": "greedy",\n  "tolerance": 0.06,\n  "levels": [\n')
        f.write(',\n'.join(f'    {{"level": {b["level"]}, "min": {b["min"]}, "max": {b["max"]}}}' for b in bands))
        f.write('\n  ]\n}\n')
