#!/usr/bin/env python3
"""Folder dependency graph of src/Game and src/Platform.

Every .cs file belongs to its top folder (src/Game/<folder>, src/Platform/<folder>). A file depends on
  - the folder declaring a namespace it names in a `using` line, when exactly one folder declares it
    (a namespace spread over several folders counts only through the types the file names), and
  - the folders declaring the type names it uses, resolved against its visible namespaces (its usings, its own
    namespace and the enclosing ones) or an explicit namespace qualifier; a name its own folder declares in a
    visible namespace stays inside the folder, and
  - the folders declaring the extension methods it calls from a visible namespace.
The edges are aggregated per folder. The tool prints the floors (folders that depend on nothing below come last)
and the edges, fails on a cycle (printing it with one file and type per edge), and checks Game against the
declared floor order.

    python3 tools/layers.py              # Game: cycles and declared floors
    python3 tools/layers.py --platform   # also fail on a cycle among the Platform folders
    python3 tools/layers.py --edges      # list every folder edge with an example
"""
import argparse
import os
import re
import sys
from collections import defaultdict

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))

# A folder uses only folders on floors to its right.
GAME_FLOORS = [
    ["boot"],
    ["content", "analytics"],
    ["level"],
    ["ads", "economy", "debug"],
    ["arena", "ui", "sound"],
    ["config", "input", "saves"],
    ["core", "util"],
]

IDENT = re.compile(r"[A-Za-z_][A-Za-z0-9_]*")
DECL = re.compile(r"\b(?:class|struct|interface|enum|record)\s+(?:class\s+|struct\s+)?([A-Za-z_][A-Za-z0-9_]*)")
ENUM_BODY = re.compile(r"(\benum\s+[A-Za-z_][A-Za-z0-9_]*\s*(?::\s*[A-Za-z0-9_.]+\s*)?)\{[^{}]*\}")
EXTENSION = re.compile(r"\bstatic\s+[^;{}()=]*?\s([A-Za-z_][A-Za-z0-9_]*)\s*(?:<[^>()]*>)?\s*\(\s*this\s")
DELEGATE = re.compile(r"\bdelegate\s+[A-Za-z0-9_<>\[\],.?\s]+?\s([A-Za-z_][A-Za-z0-9_]*)\s*[<(]")
KEYWORDS = set("""abstract as base bool break byte case catch char checked class const continue decimal default
delegate do double else enum event explicit extern false finally fixed float for foreach goto if implicit in int
interface internal is lock long namespace new null object operator out override params private protected public
readonly ref return sbyte sealed short sizeof stackalloc static string struct switch this throw true try typeof
uint ulong unchecked unsafe ushort using virtual void volatile while var record get set init value global""".split())


def strip(text):
    """Code with comments, strings and char literals blanked out (newlines kept)."""
    out = []
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        if text.startswith("//", i):
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            j = n if j < 0 else j + 2
            out.append("\n" * text.count("\n", i, j))
            i = j
        elif c == '"' or (c in "$@" and i + 1 < n and text[i + 1] in '"$@'):
            j = i
            while j < n and text[j] in "$@":
                j += 1
            verbatim = "@" in text[i:j]
            if text.startswith('"""', j):
                q = j
                while q < n and text[q] == '"':
                    q += 1
                quotes = text[j:q]
                end = text.find(quotes, q)
                end = n if end < 0 else end + len(quotes)
            else:
                end = j + 1
                while end < n:
                    ch = text[end]
                    if ch == "\\" and not verbatim:
                        end += 2
                        continue
                    if ch == '"':
                        if verbatim and text.startswith('""', end):
                            end += 2
                            continue
                        end += 1
                        break
                    if ch == "\n" and not verbatim:
                        break
                    end += 1
            out.append(' "" ' + "\n" * text.count("\n", i, end))
            i = end
        elif c == "'":
            end = i + 1
            while end < n and text[end] != "'" and text[end] != "\n":
                end += 2 if text[end] == "\\" else 1
            out.append(" '' ")
            i = end + 1
        else:
            out.append(c)
            i += 1
    return "".join(out)


def qualifier_before(code, dot):
    """The dotted name ending just before code[dot] == '.', as in `A.B` of `A.B.C`."""
    parts = []
    k = dot
    while True:
        k -= 1
        while k >= 0 and code[k] in " \t\r\n":
            k -= 1
        end = k + 1
        while k >= 0 and (code[k].isalnum() or code[k] == "_"):
            k -= 1
        if end == k + 1:
            break
        parts.append(code[k + 1:end])
        while k >= 0 and code[k] in " \t\r\n":
            k -= 1
        if k < 0 or code[k] != ".":
            break
    return ".".join(reversed(parts))


class Source:
    def __init__(self, path, area, folder):
        self.path = path
        self.area = area          # "Game" or "Platform"
        self.folder = folder      # "Game/core"
        self.code = strip(open(path, encoding="utf-8-sig").read())
        self.usings = []          # namespaces
        self.aliases = {}         # alias -> qualified name
        self.static_usings = []   # qualified type names
        self.namespaces = set()   # namespaces declared here
        self.decls = []           # (name, namespace)
        self.extensions = []      # (method name, namespace)
        self.parse()

    def parse(self):
        code = self.code
        for m in re.finditer(r"^\s*(?:global\s+)?using\s+(static\s+)?(?:([A-Za-z_]\w*)\s*=\s*)?([A-Za-z_][\w.]*)\s*;", code, re.M):
            static, alias, name = m.group(1), m.group(2), m.group(3)
            if alias:
                self.aliases[alias] = name
            elif static:
                self.static_usings.append(name)
            else:
                self.usings.append(name)
        # Namespace of each declaration: follow block namespaces by brace depth; a file-scoped one covers the rest.
        events = []
        for m in re.finditer(r"\bnamespace\s+([A-Za-z_][\w.]*)\s*([;{])", code):
            events.append((m.start(), "ns", m.group(1), m.group(2), m.end()))
        for m in DECL.finditer(code):
            events.append((m.start(), "decl", m.group(1), None, m.end()))
        for m in DELEGATE.finditer(code):
            events.append((m.start(), "decl", m.group(1), None, m.end()))
        for m in EXTENSION.finditer(code):
            events.append((m.start(), "ext", m.group(1), None, m.end()))
        events.sort()
        stack = []  # (namespace, depth at which it opened)
        file_ns = ""
        depth = 0
        pos = 0

        def advance(to):
            nonlocal depth, pos
            seg = code[pos:to]
            for ch in seg:
                if ch == "{":
                    depth += 1
                elif ch == "}":
                    depth -= 1
                    while stack and depth < stack[-1][1]:
                        stack.pop()
            pos = to

        for start, kind, name, term, end in events:
            advance(start)
            current = ".".join(x for x in [file_ns] + [s[0] for s in stack] if x)
            if kind == "ns":
                if term == ";":
                    file_ns = name
                    self.namespaces.add(name)
                else:
                    full = current + "." + name if current else name
                    self.namespaces.add(full)
                    advance(end)
                    stack.append((name, depth))
            elif kind == "ext":
                self.extensions.append((name, current))
            else:
                self.decls.append((name, current))

    def enclosing(self):
        names = set()
        for ns in self.namespaces:
            parts = ns.split(".")
            for k in range(1, len(parts) + 1):
                names.add(".".join(parts[:k]))
        names.add("")
        return names


def collect():
    sources = []
    for area in ("Game", "Platform"):
        base = os.path.join(ROOT, "src", area)
        for folder in sorted(os.listdir(base)):
            top = os.path.join(base, folder)
            if not os.path.isdir(top) or folder in ("bin", "obj"):
                continue
            for dirpath, dirnames, filenames in os.walk(top):
                dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj"))
                for f in sorted(filenames):
                    if f.endswith(".cs"):
                        sources.append(Source(os.path.join(dirpath, f), area, area + "/" + folder))
    return sources


def build_graph(sources):
    types = defaultdict(list)        # name -> [(folder, namespace)]
    ns_folders = defaultdict(set)    # namespace -> folders declaring it
    extensions = defaultdict(list)   # extension method name -> [(folder, namespace)]
    for s in sources:
        for name, ns in s.extensions:
            if (s.folder, ns) not in extensions[name]:
                extensions[name].append((s.folder, ns))
        for ns in s.namespaces:
            ns_folders[ns].add(s.folder)
        for name, ns in s.decls:
            if (s.folder, ns) not in types[name]:
                types[name].append((s.folder, ns))

    edges = defaultdict(dict)        # folder -> {folder: (file, reason)}

    def add(s, target, reason):
        if target != s.folder:
            edges[s.folder].setdefault(target, []).append((os.path.relpath(s.path, ROOT), reason))

    def resolve_qualified(s, qualified, reason):
        ns, _, name = qualified.rpartition(".")
        for folder, decl_ns in types.get(name, []):
            if decl_ns == ns:
                add(s, folder, reason)
                return True
        # A nested type or a static member: the outer type carries the edge.
        if ns:
            return resolve_qualified(s, ns, reason)
        return False

    def resolve_name(s, decls):
        # As the compiler looks: the file's own namespace, then the enclosing ones, then its usings.
        # One name in one namespace over several folders is a partial type: it lives in all of them.
        for ns in sorted(s.enclosing(), key=len, reverse=True):
            hits = [(f, n) for f, n in decls if n == ns]
            if hits:
                return hits
        return [(f, n) for f, n in decls if n in s.usings]

    for s in sources:
        edges.setdefault(s.folder, {})
        for ns in s.usings:
            folders = ns_folders.get(ns, set())
            if len(folders) == 1:
                add(s, next(iter(folders)), "using " + ns)
        for alias, qualified in s.aliases.items():
            resolve_qualified(s, qualified, "using " + alias + " = " + qualified)
        for qualified in s.static_usings:
            resolve_qualified(s, qualified, "using static " + qualified)
        own = {name for name, _ in s.decls}
        seen = set()
        # An enum's member names are declarations, not uses of types that happen to share a name.
        code = ENUM_BODY.sub(lambda m: m.group(1) + "{}", s.code)
        for m in IDENT.finditer(code):
            name = m.group(0)
            if name in KEYWORDS or name in s.aliases:
                continue
            # Member access is not a type use, unless the qualifier is a namespace.
            k = m.start() - 1
            while k >= 0 and code[k] in " \t\r\n":
                k -= 1
            if k >= 0 and code[k] == ".":
                qualifier = qualifier_before(code, k)
                if qualifier in ns_folders and (qualifier, name) not in seen:
                    seen.add((qualifier, name))
                    resolve_qualified(s, qualifier + "." + name, name)
                elif name in extensions and ("ext", name) not in seen and re.match(r"\s*[(<]", code[m.end():m.end() + 2]):
                    # An extension method from a visible namespace; the folder's own one wins.
                    seen.add(("ext", name))
                    found = resolve_name(s, extensions[name])
                    if not any(f == s.folder for f, _ in found):
                        for folder, _ in found:
                            add(s, folder, name + "() extension")
                continue
            if k >= 1 and code[k - 1:k + 1] == "::":
                continue
            if name in seen or name not in types:
                continue
            seen.add(name)
            if name in own:
                continue
            candidates = resolve_name(s, types[name])
            if any(f == s.folder for f, _ in candidates):
                continue
            for folder, _ in candidates:
                add(s, folder, name)
    return edges


def sccs(nodes, edges):
    index, low, on, stack, out = {}, {}, set(), [], []
    counter = [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in sorted(edges.get(v, {})):
            if w not in nodes:
                continue
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            out.append(sorted(comp))

    sys.setrecursionlimit(10000)
    for v in sorted(nodes):
        if v not in index:
            visit(v)
    return out


def find_cycle(comp, edges):
    members = set(comp)
    start = comp[0]
    # Shortest path back to the start through the component.
    prev = {start: None}
    queue = [start]
    while queue:
        v = queue.pop(0)
        for w in sorted(edges.get(v, {})):
            if w not in members:
                continue
            if w == start:
                path = [v]
                while prev[path[-1]] is not None:
                    path.append(prev[path[-1]])
                path.reverse()
                return path + [start]
            if w not in prev:
                prev[w] = v
                queue.append(w)
    return [start]


def short(folder):
    return folder.split("/", 1)[1]


def report(area, edges, show_edges):
    nodes = {f for f in edges if f.startswith(area + "/")}
    inner = {f: {t: e for t, e in edges[f].items() if t in nodes} for f in nodes}
    comps = sccs(nodes, inner)
    comp_of = {f: i for i, c in enumerate(comps) for f in c}
    # Floor of a component: one above the highest component it depends on.
    floor = {}
    for i, comp in enumerate(comps):  # Tarjan yields components in reverse topological order
        deps = {comp_of[t] for f in comp for t in inner[f] if comp_of[t] != i}
        floor[i] = 1 + max((floor[d] for d in deps), default=-1)
    print(f"{area} floors (top uses only what is below it):")
    for level in range(max(floor.values(), default=-1), -1, -1):
        names = sorted(", ".join(short(f) for f in comps[i]) if len(comps[i]) == 1
                       else "{" + ", ".join(short(f) for f in comps[i]) + "}"
                       for i in floor if floor[i] == level)
        print(f"  {level:2d}  " + "   ".join(names))
    print(f"{area} folder edges:")
    for f in sorted(nodes, key=lambda f: (-floor[comp_of[f]], f)):
        below = sorted(short(t) for t in inner[f])
        print(f"  {short(f):>10} -> " + (", ".join(below) if below else "-"))
    if show_edges:
        print(f"{area} edges with an example:")
        for f in sorted(nodes):
            for t in sorted(edges[f]):
                file, reason = edges[f][t][0]
                print(f"  {short(f):>10} -> {t:<20} {file}: {reason}")
    cycles = [c for c in comps if len(c) > 1]
    for comp in cycles:
        print(f"CYCLE in {area}: " + " -> ".join(short(f) for f in find_cycle(comp, inner)))
        path = find_cycle(comp, inner)
        for a, b in zip(path, path[1:]):
            file, reason = inner[a][b][0]
            print(f"    {short(a)} -> {short(b)}: {file} ({reason})")
        if len(comp) > len(path) - 1:
            print("    (the cycle's component: " + ", ".join(short(f) for f in comp) + ")")
    return not cycles


def check_floors(edges):
    floor_of = {name: i for i, names in enumerate(GAME_FLOORS) for name in names}
    ok = True
    for f in sorted(f for f in edges if f.startswith("Game/")):
        name = short(f)
        if name not in floor_of:
            print(f"FLOOR: src/Game/{name} is on no declared floor")
            ok = False
            continue
        for t, uses in sorted(edges[f].items()):
            file, reason = uses[0]
            if not t.startswith("Game/"):
                continue
            target = short(t)
            if target in floor_of and floor_of[target] > floor_of[name]:
                continue
            print(f"FLOOR: {name} may not use {target}: {file} ({reason})")
            ok = False
    return ok


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    parser.add_argument("--platform", action="store_true", help="also fail on a cycle among the Platform folders")
    parser.add_argument("--edges", action="store_true", help="list every folder edge with an example")
    parser.add_argument("--root", help="the repository to read (default: the one holding this script)")
    parser.add_argument("--why", nargs=2, metavar=("FROM", "TO"), help="every use behind one edge, e.g. --why arena level")
    args = parser.parse_args()
    if args.root:
        global ROOT
        ROOT = os.path.abspath(args.root)
    edges = build_graph(collect())
    if args.why:
        def full(name):
            return name if "/" in name else ("Game/" + name if "Game/" + name in edges else "Platform/" + name)
        for file, reason in edges.get(full(args.why[0]), {}).get(full(args.why[1]), []):
            print(f"{file}: {reason}")
        return 0
    ok = report("Game", edges, args.edges)
    ok = check_floors(edges) and ok
    if args.platform or args.edges:
        platform_ok = report("Platform", edges, args.edges)
        if args.platform:
            ok = platform_ok and ok
    wrong_way = [(f, t) for f in edges if f.startswith("Platform/") for t in edges[f] if t.startswith("Game/")]
    for f, t in wrong_way:
        file, reason = edges[f][t][0]
        print(f"WRONG WAY: {f} uses {t}: {file} ({reason})")
    ok = ok and not wrong_way
    print("layers: ok" if ok else "layers: FAILED")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
