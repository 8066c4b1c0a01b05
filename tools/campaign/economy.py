"""The coin economy over the campaign for a player who wins most levels, drawn as docs/economy.png.

Model (docs/level-design.md, "The economy"): the player wins level n after 1/p tries, p the greedy
bot's win rate from docs/difficulty.csv; plays four levels a day (a daily gift every four levels from
dailyGiftMinLevel on) and ends a tournament every eight levels (two days) from tournamentMinLevel on,
at the rank its stars of those levels earn against the generated field; opens the level chest every
chestEveryXlevel levels; buys one continue on every third lost try; and buys a booster pack (cheapest)
whenever the coins cover it with a pack's price to spare. Boosters and bonuses that rewards give are
counted at the price a bought one costs.

    python3 tools/campaign/economy.py     # prints the table, writes docs/economy.png
    python3 tools/campaign/economy.py --rewards   # also prints what the reward texts are worth
    python3 tools/campaign/economy.py --fit       # fits tournamentRewards (content/settings.json) to the model

The fit: a rank's coins are the modelled player's times the square root of the stars the rank takes
over the stars that player collects, so a player who plays four times as much in a tournament gets
twice the coins: playing more always pays, and the top of the field cannot flood the shop. The
modelled player's coins are those that make the model earn TARGET coins a level over the campaign.
The three medals add boosters and bonuses on top.
"""
import csv, json, os, re, struct, sys, zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
LEVELS_PER_DAY, LEVELS_PER_TOURNAMENT = 4, 8
TARGET = 25          # coins a level: with continues paid, a booster pack every four or five levels
MEDALS = ['booster3:2:bonus3:2', 'booster2:2:bonus2:1', 'booster1:2:bonus1:1']

# The generated field (src/Gemfall/Meta/TournamentManager.cs): 49 opponents whose final scores follow
# this curve of the field's position times a top score drawn from 250 to 349 stars.
FIELD = 50
TOP_SCORE = 299.5
FIELD_CURVE = [(0, 1, -4.5), (0.1, 0.62, -2.4), (0.25, 0.38, -1.3), (0.4, 0.22, -0.8), (0.6, 0.12, -0.4),
               (0.8, 0.06, -0.25), (1, 0.02, -0.1)]


def field_share(t):
    """The curve's Hermite segments, as the game evaluates them."""
    for (t0, v0, d0), (t1, v1, d1) in zip(FIELD_CURVE, FIELD_CURVE[1:]):
        if t <= t1:
            dt, u = t1 - t0, (t - t0) / (t1 - t0)
            return ((2 * u ** 3 - 3 * u ** 2 + 1) * v0 + (u ** 3 - 2 * u ** 2 + u) * dt * d0
                    + (-2 * u ** 3 + 3 * u ** 2) * v1 + (u ** 3 - u ** 2) * dt * d1)
    return FIELD_CURVE[-1][1]


def opponents():
    return [field_share(i / FIELD) * TOP_SCORE for i in range(1, FIELD)]


def rank_of(stars):
    return 1 + sum(1 for o in opponents() if o > stars)


def stars_at(rank):
    """What a player finishing at this rank ends with: the field's curve halfway between its neighbours."""
    return field_share((rank - 0.5) / FIELD) * TOP_SCORE


def reward_table(s, base, anchor):
    table = []
    for rank in range(1, FIELD + 1):
        coins = max(10, int(round(base * (stars_at(rank) / anchor) ** 0.5 / 10.0)) * 10)
        table.append(f'coin:{coins}' + (':' + MEDALS[rank - 1] if rank <= len(MEDALS) else ''))
    return table


def fit():
    """Rewrites tournamentRewards in content/settings.json so the model earns TARGET coins a level."""
    path = os.path.join(ROOT, 'content', 'settings.json')
    text = open(path).read()
    s = json.loads(text)
    anchor = sorted(tournament_stars())[len(tournament_stars()) // 2]
    lo, hi = 0.0, 1000.0
    while hi - lo > 0.5:
        base = (lo + hi) / 2
        s['tournamentRewards'] = reward_table(s, base, anchor)
        rows = model(s)
        if rows[-1][1] / len(rows) < TARGET: lo = base
        else: hi = base
    table = reward_table(s, hi, anchor)
    line = '  "tournamentRewards": ' + json.dumps(table) + ','
    text = re.sub(r'^  "tournamentRewards": \[.*\],$', lambda m: line, text, count=1, flags=re.M)
    open(path, 'w').write(text)
    print(f'the modelled player collects {anchor:.0f} stars a tournament, rank {rank_of(anchor)}: {hi:.0f} coins')


def tournament_stars():
    s = json.load(open(os.path.join(ROOT, 'content', 'settings.json')))
    stars = {int(r['level']): float(r['greedy_stars_mean']) for r in csv.DictReader(open(os.path.join(ROOT, 'docs', 'difficulty.csv')))}
    ends = [n for n in range(1, len(s['levels']) + 1) if n >= s['tournamentMinLevel'] and n % LEVELS_PER_TOURNAMENT == 0]
    return [sum(stars.get(k, 2) for k in range(n - LEVELS_PER_TOURNAMENT + 1, n + 1)) for n in ends]


def coins_of(reward):
    parts = reward.split(':')
    return sum(int(parts[i + 1]) for i in range(0, len(parts) - 1, 2) if not parts[i].startswith(('bonus', 'booster')))


def worth(reward, s):
    """Coins plus the boosters and bonuses at the price of a bought one."""
    parts = reward.split(':')
    total = 0.0
    for key, amount in zip(parts[0::2], parts[1::2]):
        n = int(amount)
        if key.startswith('booster'): total += n * s[f'priceCoinFor{key.capitalize()}'] / s['amountBoosterForCoins']
        elif key.startswith('bonus'): total += n * s[f'priceCoinFor{key.capitalize()}'] / s['amountBonusForCoins']
        else: total += n
    return total


def model(s=None):
    s = s or json.load(open(os.path.join(ROOT, 'content', 'settings.json')))
    table = list(csv.DictReader(open(os.path.join(ROOT, 'docs', 'difficulty.csv'))))
    rates = {int(r['level']): float(r['greedy_win_rate']) for r in table}
    stars = {int(r['level']): float(r['greedy_stars_mean']) for r in table}
    pack = min(s[f'priceCoinForBooster{i}'] for i in (1, 2, 3))
    coins = earned = spent = 0.0
    boosters, rows, day, ranks = 0, [], 0, []
    for n in range(1, len(s['levels']) + 1):
        p = max(0.05, rates.get(n, 0.5))
        losses = 1 / p - 1
        cost = losses / 3 * s['priceCoinsAddMoves']
        gain = 0.0
        if n % s['chestEveryXlevel'] == 0: gain += s['coinsInLevelChest']
        if n >= s['dailyGiftMinLevel'] and n % LEVELS_PER_DAY == 0:
            gain += coins_of(s['dailyGift'][day % 7]); day += 1
        if n >= s['tournamentMinLevel'] and n % LEVELS_PER_TOURNAMENT == 0:
            rank = rank_of(sum(stars.get(k, 2) for k in range(n - LEVELS_PER_TOURNAMENT + 1, n + 1)))
            r = s['tournamentRewards']; gain += coins_of(r[min(rank, len(r)) - 1]); ranks.append(rank)
        coins += gain - cost; earned += gain; spent += cost
        if n >= s['minLevelBooster'] and coins >= 2 * pack:
            coins -= pack; spent += pack; boosters += s['amountBoosterForCoins']
        rows.append((n, earned, spent, coins, boosters))
    model.ranks = ranks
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
    if '--fit' in sys.argv: fit()
    rows = model()
    print('level,earned,spent,balance,boosters_bought')
    for row in rows: print('%d,%.0f,%.0f,%.0f,%d' % row)
    print('tournament ranks:', ' '.join(map(str, model.ranks)))
    if '--rewards' in sys.argv:
        s = json.load(open(os.path.join(ROOT, 'content', 'settings.json')))
        for i, r in enumerate(s['tournamentRewards']):
            print(f'rank {i + 1}: {r} = {worth(r, s):.0f} coins, for about {stars_at(i + 1):.0f} stars')
        for d, r in enumerate(s['dailyGift']):
            print(f'day {d + 1}: {r} = {worth(r, s):.0f} coins')
    draw(rows, os.path.join(ROOT, 'docs', 'economy.png'))
