"""Board drawings of the campaign levels past the element introductions, and of the introductions
redrawn since, written out in the editor's file format (key order, compact lists) so the editor opens
and saves them unchanged.

A level is drawn as three 9 by 9 text maps, top row first: the pieces, the covers and the grounds.
Moves and star thresholds are not drawn: tune.py measures them (see docs/level-design.md).

    python3 tools/campaign/boards.py            # (re)writes level029.json onwards and the redrawn introductions
"""
import json
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
LEVELS = os.path.join(ROOT, 'content', 'levels')

# piece map: char -> (cell type, item, powers, takes a colour); ' ' is a hole, '#' a blocking hole
ITEMS = {
    '.': (1, [], True), 'b': (9, [1], False), 'B': (9, [2], False), 'X': (9, [3], False),
    '1': (10, [1], True), '2': (10, [2], True), 'm': (11, [1], False), 'M': (11, [2], False),
    'r': (12, [], False), 'h': (8, [], False), 't': (17, [], False), 'f': (19, [], False),
    'l': (21, [], False), 'o': (20, [1], False), 'O': (20, [2], False), 'v': (22, [], False),
    'w': (16, [], False), 'k': (15, [], False), 'd': (18, [22], True), 'D': (18, [28], True),
    'e': (18, [36], True),  # the long fuse of the level that brings in countdown bombs
    'a': (13, [], False), 'A': (13, [], False),  # apples: 'a' is the block's lower-left cell, 'A' the other three
}
COVERS = {'.': (0, []), 'j': (1, []), 'c': (2, [1]), 'C': (2, [2]), 'i': (3, [1]), 'I': (3, [2]), 'x': (3, [3]), 'w': (4, [])}
GROUNDS = {'.': (0, []), 's': (1, [1]), 'S': (1, [2]), 'g': (2, [])}
# objective kinds by element
TARGET_ITEMS = {9, 11, 12, 8, 19, 21, 20, 16, 15, 18, 13}
TARGET_COVERS = {1, 3, 4, 2}
TARGET_GROUNDS = {1}


def grid(text):
    rows = [r for r in text.strip('\n').split('\n')]
    assert len(rows) == 9, rows
    rows = [r.ljust(9)[:9] for r in rows]
    return lambda x, y: rows[8 - y][x]


def build(n, pieces, covers=None, grounds=None, colors=5, classics=(), walls=(), exits=(), colorbox=None, extra=None):
    """walls: (x, y, side, kind) with side 't' (above the cell) or 'l' (left of it), kind 1 breakable 2 indestructible.
    exits: columns whose bottom free cell is a key exit. colorbox: fixed colour slot per coloured box, in walk order."""
    P, Cv, G = grid(pieces), grid(covers or '\n'.join(['.' * 9] * 9)), grid(grounds or '\n'.join(['.' * 9] * 9))
    cells, grounds_l, items, covers_l, paths, tops, lefts, powers, cols = [], [], [], [], [], [], [], [], []
    for x in range(9):
        for y in range(9):
            ch = P(x, y)
            cells.append(0 if ch == ' ' else 1 if ch == '#' else 2)
    bottom = {}
    for x in range(9):
        for y in range(9):
            if P(x, y) not in ' #':
                bottom.setdefault(x, y)
    count = {}
    cb_i = 0
    for x in range(9):
        for y in range(9):
            ch = P(x, y)
            if ch in ' #':
                continue
            if ch == 'A':  # covered by an apples block placed earlier in the walk: the editor writes 13 and nothing else
                grounds_l.append(0); items.append(13); covers_l.append(0); paths.append(0); tops.append(0); lefts.append(0)
                continue
            g, gp = GROUNDS[G(x, y)]
            grounds_l.append(g); powers += gp
            it, ip, colour = ITEMS[ch]
            items.append(it); powers += ip
            if colour:
                if it == 10 and colorbox:
                    cols.append(colorbox[cb_i % len(colorbox)] + 1); cb_i += 1
                else:
                    cols.append(0)
            c, cp = COVERS[Cv(x, y)]
            covers_l.append(c); powers += cp
            paths.append(1 if x in exits and bottom[x] == y else 0)
            t = l = 0
            for (wx, wy, side, kind) in walls:
                if (wx, wy) == (x, y):
                    if side == 't': t = kind
                    else: l = kind
            tops.append(t); lefts.append(l)
            count[('i', it)] = count.get(('i', it), 0) + 1
            if c: count[('c', c)] = count.get(('c', c), 0) + 1
            if g: count[('g', g)] = count.get(('g', g), 0) + 1
    tc = sorted(k for (kind, k) in count if kind == 'c' and k in TARGET_COVERS)
    tg = sorted(k for (kind, k) in count if kind == 'g' and k in TARGET_GROUNDS)
    ti = sorted(k for (kind, k) in count if kind == 'i' and k in TARGET_ITEMS)
    tcb = []
    amounts = [count[('c', k)] for k in tc] + [count[('g', k)] for k in tg]
    amounts += [a for (_, a) in classics]
    if colorbox:
        for s in sorted(set(colorbox)):
            tcb.append(s); amounts.append(sum(1 for i, s2 in enumerate(colorbox[:count.get(('i', 10), 0)]) if s2 == s))
    for k in ti:
        a = count[('i', k)]
        if k == 13: a *= 5   # an apples block takes five hits
        amounts.append(a)
    level = {
        'id': n, 'internalId': 0, 'cells': cells, 'grounds': grounds_l, 'items': items, 'covers': covers_l, 'paths': paths,
        'portals': [], 'topSeparators': tops, 'leftSeparators': lefts, 'directions': [], 'powers': powers, 'colors': cols,
        'moves': 25, 'stars': [3000, 6000, 9000], 'colorCount': colors, 'targetCovers': tc, 'targetGrounds': tg,
        'targetCombos': [], 'targetClassics': [s for (s, _) in classics], 'targetColorBox': tcb, 'targetItems': ti,
        'targetAmounts': amounts,
    }
    if extra: level.update(extra)
    return level


def text(level):
    """The editor's writer: one key a line, lists without spaces."""
    lines = []
    for k, v in level.items():
        lines.append(f'  "{k}": ' + json.dumps(v, separators=(',', ':')))
    return '{\n' + ',\n'.join(lines) + '\n}\n'


def write(level, keep_tuning=True):
    path = os.path.join(LEVELS, f"level{level['id']:03d}.json")
    if keep_tuning and os.path.exists(path):
        old = json.load(open(path))
        level['moves'], level['stars'] = old['moves'], old['stars']
    with open(path, 'w') as f:
        f.write(text(level))
    return path


if __name__ == '__main__':
    sys.path.insert(0, os.path.dirname(__file__))
    from campaign_levels import LEVELS_29_ON, REDRAWN_INTRODUCTIONS
    for lv in REDRAWN_INTRODUCTIONS() + LEVELS_29_ON():
        print(write(lv))
