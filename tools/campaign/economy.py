"""The coin economy over the campaign for a player who wins most levels, drawn as docs/economy.png.

Model (docs/level-design.md, "The economy"): the player wins level n after 1/p tries, p the greedy
bot's win rate from docs/difficulty.csv; plays four levels a day (a daily gift every four levels from
dailyGiftMinLevel on) and ends a tournament every eight levels from tournamentMinLevel on at rank 3;
opens the level chest every chestEveryXlevel levels; buys one continue on every third lost try; and
buys a booster pack (cheapest) whenever the coins cover it with a pack's price to spare.

    python3 tools/campaign/economy.py     # prints the table, writes docs/economy.png
"""
import csv, json, os, struct, zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
LEVELS_PER_DAY, LEVELS_PER_TOURNAMENT, TOURNAMENT_RANK = 4, 8, 3


def coins_of(reward):
    parts = reward.split(':')
    return sum(int(parts[i + 1]) for i in range(0, len(parts) - 1, 2) if not parts[i].startswith(('bonus', 'booster')))


def model():
    s = json.load(open(os.path.join(ROOT, 'content', 'settings.json')))
    rates = {int(r['level']): float(r['greedy_win_rate']) for r in csv.DictReader(open(os.path.join(ROOT, 'docs', 'difficulty.csv')))}
    pack = min(s[f'priceCoinForBooster{i}'] for i in (1, 2, 3))
    coins = earned = spent = 0.0
    boosters, rows, day = 0, [], 0
    for n in range(1, len(s['levels']) + 1):
        p = max(0.05, rates.get(n, 0.5))
        losses = 1 / p - 1
        cost = losses / 3 * s['priceCoinsAddMoves']
        gain = 0.0
        if n % s['chestEveryXlevel'] == 0: gain += s['coinsInLevelChest']
        if n >= s['dailyGiftMinLevel'] and n % LEVELS_PER_DAY == 0:
            gain += coins_of(s['dailyGift'][day % 7]); day += 1
        if n >= s['tournamentMinLevel'] and n % LEVELS_PER_TOURNAMENT == 0:
            r = s['tournamentRewards']; gain += coins_of(r[min(TOURNAMENT_RANK, len(r)) - 1])
        coins += gain - cost; earned += gain; spent += cost
        if n >= s['minLevelBooster'] and coins >= 2 * pack:
            coins -= pack; spent += pack; boosters += s['amountBoosterForCoins']
        rows.append((n, earned, spent, coins, boosters))
    return rows


def png(path, w, h, px):
    raw = b''.join(b'\0' + bytes(px[y * w * 3:(y + 1) * w * 3]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    open(path, 'wb').write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0))
                           + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))


def draw(rows, path):
    """Earned (green) and spent (red) coins so far, the balance (blue), boosters bought (grey bars)."""
    w, h, l, r, t, b = 1000, 500, 40, 20, 20, 30
    px = bytearray([255] * (w * h * 3))
    def fill(x0, y0, x1, y1, c):
        for y in range(max(0, int(y0)), min(h, int(y1))):
            for x in range(max(0, int(x0)), min(w, int(x1))):
                px[(y * w + x) * 3:(y * w + x) * 3 + 3] = bytes(c)
    top = max(max(e, s) for _, e, s, _, _ in rows) * 1.05
    n = len(rows)
    X = lambda i: l + (i - 0.5) / n * (w - l - r)
    Y = lambda v: t + (1 - v / top) * (h - t - b)
    for k in range(0, 11): fill(l, Y(top * k / 10), w - r, Y(top * k / 10) + 1, (215, 215, 215))
    for i in range(5, n + 1, 5): fill(X(i), h - b, X(i) + 1, h - b + (10 if i % 10 == 0 else 5), (90, 90, 90))
    boosters = max(1, rows[-1][4])
    for (i, _, _, _, bo) in rows: fill(X(i) - 3, Y(top * 0.25 * bo / boosters), X(i) + 3, Y(0), (225, 225, 225))
    for col, c in ((1, (40, 150, 60)), (2, (200, 50, 50)), (3, (40, 60, 140))):
        for a, z in zip(rows, rows[1:]):
            for s in range(21):
                x = X(a[0]) + (X(z[0]) - X(a[0])) * s / 20; y = Y(a[col]) + (Y(z[col]) - Y(a[col])) * s / 20
                fill(x, y, x + 2, y + 2, c)
    png(path, w, h, px)


if __name__ == '__main__':
    rows = model()
    print('level,earned,spent,balance,boosters_bought')
    for row in rows: print('%d,%.0f,%.0f,%.0f,%d' % row)
    draw(rows, os.path.join(ROOT, 'docs', 'economy.png'))
