#!/usr/bin/env python3
"""Keeps the game's folders and namespaces in step, and shows how the folders depend on each other.

Every folder of src/Game is one namespace (src/Game/stage -> MixCrew.Game.Stage). This tool
  - sets each game file's namespace to its folder's,
  - gives every C# file of the repository (game, other projects, tests, benchmarks) a `using` for each
    game namespace whose types it names, and drops game usings it no longer needs,
  - writes the "Uses:" line of each game file's header: the other game folders it reaches into and
    the types it takes from each.
Type references are found by scanning the code for the names of the types each folder declares, so
a name that only looks like a type (a member of the same name) can add a using that is not needed;
--prune then builds with the compiler's unnecessary-using warning on and removes what it reports.

  tools/namespaces.py            apply the above
  tools/namespaces.py --prune    apply, then build and remove the usings the compiler calls unnecessary
  tools/namespaces.py --check    exit 1 (listing the files) when applying would change anything
  tools/namespaces.py --graph    print which folder uses which (from the types each file names) and
                                 the cycles among them
"""
import argparse
import os
import re
import subprocess
import sys
from collections import defaultdict

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
GAME = os.path.join(ROOT, "src", "Game")
# Trees whose C# files may name game types and so get usings; build output is skipped.
SCAN = [os.path.join(ROOT, d) for d in ("src", "tests", "bench")]
USES_WIDTH = 104
USES_TYPES = 4   # types named per folder on a Uses: line; more are counted


def namespace_of(folder):
    return "MixCrew.Game." + folder[:1].upper() + folder[1:]


def game_folders():
    return sorted(d for d in os.listdir(GAME) if os.path.isdir(os.path.join(GAME, d)) and d not in ("bin", "obj"))


def game_projects():
    """Directories of the projects that reference the game, directly or through another project."""
    refs = {}
    for top in SCAN:
        for dirpath, dirnames, filenames in os.walk(top):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj")]
            for f in filenames:
                if f.endswith(".csproj"):
                    with open(os.path.join(dirpath, f), encoding="utf-8") as h:
                        inc = re.findall(r'<ProjectReference Include="([^"]+)"', h.read())
                    refs[dirpath] = {os.path.normpath(os.path.dirname(os.path.join(dirpath, i.replace("\\", "/")))) for i in inc}
    users = {GAME}
    while True:
        more = {d for d, r in refs.items() if r & users} - users
        if not more:
            return users
        users |= more


def cs_files(top):
    for dirpath, dirnames, filenames in os.walk(top):
        dirnames[:] = sorted(d for d in dirnames if d not in ("bin", "obj") and not d.startswith("."))
        for f in sorted(filenames):
            if f.endswith(".cs"):
                yield os.path.join(dirpath, f)


def code_only(text):
    """The text with comments and the literal parts of strings and chars blanked (holes of
    interpolated strings are kept: they are code)."""
    out = []
    i, n = 0, len(text)

    def string(i, interp, verbatim, quotes):
        # i is just past the opening quote(s); returns the index just past the closing one.
        while i < n:
            c = text[i]
            if quotes >= 3:
                if text.startswith('"' * quotes, i):
                    return i + quotes
            elif c == "\\" and not verbatim:
                i += 2
                continue
            elif c == '"':
                if verbatim and i + 1 < n and text[i + 1] == '"':
                    i += 2
                    continue
                return i + 1
            if interp and c == "{":
                if i + 1 < n and text[i + 1] == "{":
                    i += 2
                    continue
                j = code(i + 1, "}")
                out.append(" ")
                i = j + 1
                continue
            if c == "\n":
                out.append("\n")
            i += 1
        return i

    def code(i, stop=None):
        depth = 0
        while i < n:
            c = text[i]
            if stop and depth == 0 and c == stop:
                return i
            if c in "{(":
                depth += 1
            elif c in "})" and depth > 0:
                depth -= 1
            if text.startswith("//", i):
                j = text.find("\n", i)
                i = n if j < 0 else j
                continue
            if text.startswith("/*", i):
                j = text.find("*/", i + 2)
                seg = text[i:n if j < 0 else j + 2]
                out.append("\n" * seg.count("\n"))
                i = n if j < 0 else j + 2
                continue
            m = re.match(r'(\$+@?|@\$+|@)?("{3,}|")', text[i:i + 8])
            if m and (m.group(1) or c == '"'):
                prefix, q = m.group(1) or "", m.group(2)
                out.append(" ")
                i = string(i + m.end(), "$" in prefix, "@" in prefix, len(q))
                continue
            if c == "'":
                m = re.match(r"'(\\.[^']*|[^\\'])'", text[i:i + 12])
                if m:
                    out.append(" ")
                    i += m.end()
                    continue
            out.append(c)
            i += 1
        return i

    code(0)
    return "".join(out)


DECL = re.compile(r"\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]")
IDENT = re.compile(r"(?<![\w.])([A-Z_]\w*)")


def top_level_types(code):
    """Names of the types a file declares at namespace level (nested ones are reached through their outer type)."""
    names = []
    depth_at = []
    depth = 0
    for i, c in enumerate(code):
        if c == "{":
            depth += 1
        elif c == "}":
            depth -= 1
        depth_at.append(depth)
    for m in DECL.finditer(code):
        if depth_at[m.start()] == 0:
            names.append(m.group(1) or m.group(2))
    return names


class Tree:
    def __init__(self):
        self.folders = game_folders()
        self.files = {}        # path -> text
        self.code = {}         # path -> code only
        self.folder_of = {}    # game path -> folder
        self.types = defaultdict(set)   # folder -> top-level types
        for folder in self.folders:
            for p in cs_files(os.path.join(GAME, folder)):
                self.folder_of[p] = folder
        for top in sorted(game_projects()):
            for p in cs_files(top):
                with open(p, encoding="utf-8") as f:
                    self.files[p] = f.read()
                self.code[p] = code_only(self.files[p])
        for p, folder in self.folder_of.items():
            for t in top_level_types(self.code[p]):
                self.types[folder].add(t)
        # A name the engine or the outside services also declare (DanceKind) says nothing about
        # which of the two a file means, so it never adds or keeps a using by itself.
        outside = set()
        for top in ("Engine", "Services"):
            for p in cs_files(os.path.join(ROOT, "src", top)):
                with open(p, encoding="utf-8") as f:
                    outside.update(top_level_types(code_only(f.read())))
        self.owner = {}
        for folder in self.folders:
            for t in self.types[folder] - outside:
                self.owner.setdefault(t, set()).add(folder)

    def used(self, path):
        """folder -> sorted types of that folder this file names (its own folder left out)."""
        own = self.folder_of.get(path)
        body = body_of(self.code[path])
        declared_here = {m.group(1) or m.group(2) for m in DECL.finditer(self.code[path])}
        found = defaultdict(set)
        for m in IDENT.finditer(body):
            name = m.group(1)
            if name not in self.owner or not names_type(body, m):
                continue
            for folder in self.owner.get(name, ()):
                if folder != own and name not in declared_here:
                    found[folder].add(name)
        return {f: sorted(ts) for f, ts in found.items()}


KEYWORDS = set("""abstract as async await base case catch checked const default delegate do else event explicit
extern file fixed for foreach from get goto if implicit in init internal is lock nameof new not operator or out
override params partial private protected public readonly ref required return sealed select set sizeof
stackalloc static switch this throw typeof unchecked unsafe using var virtual volatile when where while with
yield and""".split())


def names_type(code, m):
    """False where a type's name stands as something else: a member or parameter being declared
    (after a type: `double? Level`), a named argument or initialised member (`Level: 1`, `Level = x`),
    or a call of a method of that name."""
    after = code[m.end():m.end() + 3]
    if re.match(r"\s*(:(?!:)|=(?![=>]))", after):
        return False
    before = code[max(0, m.start() - 40):m.start()]
    # After a type's end (a word, `List<T>`, `T?`, `T[]`) the name is being declared.
    if re.search(r"(\w>|>>|\w\?|\[,*\])\s+$", before):
        return False
    word = re.search(r"(\w+)\s+$", before)
    if word and word.group(1) not in KEYWORDS and not word.group(1)[0].isdigit():
        return False
    if re.match(r"\s*\(", after) and not re.search(r"\bnew\s+$", before):
        return False
    return True


def body_of(code):
    """The code after its leading using directives and file-scoped namespace line."""
    at = 0
    for line in code.splitlines(keepends=True):
        if line.strip() and not re.match(r"\s*(global\s+)?using\s+(static\s+)?[\w.]+(\s*=\s*[\w.<>, ]+)?;\s*$|\s*namespace\s+[\w.]+\s*;\s*$", line):
            break
        at += len(line)
    return code[at:]


GAME_USING = re.compile(r"^using (MixCrew\.Game(?:\.\w+)?);\n", re.M)
GAME_ALIAS = re.compile(r"^using (\w+) = (MixCrew\.Game\.\w+\.\w+);\n", re.M)
# Game types whose names are also types of a namespace every file imports (System.Threading.Timer):
# a file that uses one gets an alias, or the name would be ambiguous.
CLASHES = {"Timer"}


def rewrite(tree, path):
    text = tree.files[path]
    folder = tree.folder_of.get(path)
    uses = tree.used(path)
    nsline = re.search(r"^namespace ([\w.]+);", text, re.M)
    # A name written out in full follows its type to the type's folder.
    def requalify(m):
        owners = tree.owner.get(m.group(1), ())
        return f"{namespace_of(next(iter(owners)))}.{m.group(1)}" if len(owners) == 1 else m.group(0)
    text = re.sub(r"(?<![\w.])MixCrew\.Game\.([A-Z]\w*)\b(?!\s*;)", requalify, text)
    if folder:
        ns = namespace_of(folder)
        text = re.sub(r"^namespace [\w.]+;", f"namespace {ns};", text, count=1, flags=re.M)
    else:
        ns = nsline.group(1) if nsline else ""
    wanted = {namespace_of(f) for f, ts in uses.items() if set(ts) - CLASHES}
    # A namespace inside a game namespace sees its parents' types without a using.
    wanted = {w for w in wanted if not (ns == w or ns.startswith(w + "."))}
    have = set(GAME_USING.findall(text))
    drop = {u for u in have if u not in wanted and (u != "MixCrew.Game" or folder)}
    for u in drop:
        text = re.sub(rf"^using {re.escape(u)};\n", "", text, flags=re.M)
    missing = sorted(wanted - have)
    aliases = {f"{t} = {namespace_of(f)}.{t}" for f, ts in uses.items() for t in ts if t in CLASHES}
    for name, target in GAME_ALIAS.findall(text):
        if name in CLASHES and target.endswith("." + name) and f"{name} = {target}" not in aliases:
            text = re.sub(rf"^using {name} = {re.escape(target)};\n", "", text, flags=re.M)
    missing += sorted(a for a in aliases if f"using {a};" not in text)
    if missing:
        text = add_usings(text, missing)
    if folder:
        text = write_uses(text, uses)
    return text


def add_usings(text, names):
    lines = text.split("\n")
    usings = [i for i, l in enumerate(lines) if re.match(r"using [\w.]+( = [\w.]+)?;$", l)]
    new = [f"using {n};" for n in names]
    if usings:
        block = [lines[i] for i in usings] + new
        # System first, then the rest in order, aliases last, as the editor sorts them.
        block = sorted(set(block), key=lambda l: ("=" in l, not l.startswith("using System"), l.rstrip(";")))
        first, last = usings[0], usings[-1]
        lines[first:last + 1] = block
    else:
        # Right after the header, one blank line before the namespace.
        at = next(i for i, l in enumerate(lines) if l.startswith("namespace "))
        if at > 0 and lines[at - 1] == "":
            lines[at - 1:at - 1] = new
        else:
            lines[at:at] = new + [""]
    return "\n".join(lines)


def write_uses(text, uses):
    lines = text.split("\n")
    # Drop an earlier Uses: line and its continuation lines.
    out, skipping = [], False
    for l in lines:
        if l.startswith("// Uses:"):
            skipping = True
            continue
        if skipping and l.startswith("//   "):
            continue
        skipping = False
        out.append(l)
    lines = out
    if not uses:
        return "\n".join(lines)
    parts = [f"{f} ({', '.join(ts) if len(ts) <= USES_TYPES else ', '.join(ts[:USES_TYPES]) + f' and {len(ts) - USES_TYPES} more'})"
             for f, ts in sorted(uses.items())]
    wrapped, cur = [], "// Uses: "
    for k, part in enumerate(parts):
        piece = part + ("; " if k < len(parts) - 1 else ".")
        if len(cur) + len(piece.rstrip()) > USES_WIDTH and cur.strip() not in ("// Uses:",):
            wrapped.append(cur.rstrip())
            cur = "//   "
        cur += piece
    wrapped.append(cur.rstrip())
    end = 0
    while end < len(lines) and lines[end].startswith("//"):
        end += 1
    lines[end:end] = wrapped
    return "\n".join(lines)


def apply(check=False):
    tree = Tree()
    changed = []
    for path in tree.files:
        new = rewrite(tree, path)
        if new != tree.files[path]:
            changed.append(path)
            if not check:
                with open(path, "w", encoding="utf-8") as f:
                    f.write(new)
    return changed


def prune():
    """Builds the solution with the unnecessary-using warning on and removes the game usings it reports
    (any using in a game file)."""
    cfg = os.path.join(ROOT, ".editorconfig")
    with open(cfg, encoding="utf-8") as f:
        saved = f.read()
    try:
        with open(cfg, "a", encoding="utf-8") as f:
            f.write("\n[*.cs]\ndotnet_diagnostic.IDE0005.severity = warning\n")
        nowarn = "%3B".join(["CS1591", "CS1573", "CS1572", "CS1574", "CS1587", "CS1570", "CS1584", "CS1658", "CS1734", "CS1711", "CS1712", "CS1723"])
        r = subprocess.run(["dotnet", "build", os.path.join(ROOT, "MixCrew.sln"), "--no-incremental", "-nologo",
                            "-p:EnforceCodeStyleInBuild=true", "-p:GenerateDocumentationFile=true",
                            "-p:TreatWarningsAsErrors=false", f"-p:NoWarn={nowarn}"],
                           capture_output=True, text=True, cwd=ROOT)
    finally:
        with open(cfg, "w", encoding="utf-8") as f:
            f.write(saved)
    if r.returncode != 0:
        sys.stdout.write(r.stdout[-4000:])
        sys.exit("namespaces: the build failed")
    hits = set(re.findall(r"^(/\S+\.cs)\((\d+),\d+\): warning IDE0005", r.stdout, re.M))
    removed = 0
    by_file = defaultdict(set)
    for path, line in hits:
        by_file[path].add(int(line))
    for path, lines in by_file.items():
        with open(path, encoding="utf-8") as f:
            text = f.read().split("\n")
        in_game = path.startswith(GAME + os.sep)
        keep = []
        for i, l in enumerate(text, 1):
            if i in lines and re.match(r"using [\w.]+;$", l) and (in_game or l.startswith("using MixCrew.Game")):
                removed += 1
                continue
            keep.append(l)
        with open(path, "w", encoding="utf-8") as f:
            f.write("\n".join(keep))
    return removed


def graph():
    tree = Tree()
    edges = defaultdict(lambda: defaultdict(set))
    for path, folder in tree.folder_of.items():
        for other, ts in tree.used(path).items():
            edges[folder][other].update(ts)
    print("folder -> folders it uses (how many of their types)")
    for f in tree.folders:
        outs = ", ".join(f"{o} ({len(ts)})" for o, ts in sorted(edges[f].items()))
        print(f"  {f:9} -> {outs or '-'}")
    for comp in cycles(tree.folders, edges):
        print(f"cycle of {len(comp)}: {' '.join(sorted(comp))}")


def cycles(nodes, edges):
    """Strongly connected components of more than one folder (Tarjan)."""
    index, low, stack, on, out = {}, {}, [], set(), []
    counter = [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in edges[v]:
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
            if len(comp) > 1:
                out.append(comp)

    for v in nodes:
        if v not in index:
            visit(v)
    return out


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    g = ap.add_mutually_exclusive_group()
    g.add_argument("--check", action="store_true")
    g.add_argument("--prune", action="store_true")
    g.add_argument("--graph", action="store_true")
    a = ap.parse_args()
    if a.graph:
        graph()
        return
    changed = apply(check=a.check)
    rel = [os.path.relpath(p, ROOT) for p in changed]
    if a.check:
        if rel:
            print("namespaces: these files' namespace, usings or Uses: line are out of date "
                  "(run tools/namespaces.py):\n  " + "\n  ".join(rel))
            sys.exit(1)
        print("namespaces: every game file is in its folder's namespace with current usings and Uses: lines")
        return
    print(f"namespaces: {len(rel)} file(s) rewritten")
    if a.prune:
        print(f"namespaces: {prune()} unnecessary using(s) removed")


if __name__ == "__main__":
    main()
