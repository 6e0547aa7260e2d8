#!/usr/bin/env python3
"""Checks of tools/layers.py on small source trees: python3 tools/test_layers.py"""
import os
import subprocess
import sys
import tempfile
import textwrap
import unittest

TOOL = os.path.join(os.path.dirname(os.path.abspath(__file__)), "layers.py")


def run(files, *args):
    with tempfile.TemporaryDirectory() as root:
        for folder in ("src/Game", "src/Platform"):
            os.makedirs(os.path.join(root, folder))
        for path, text in files.items():
            full = os.path.join(root, path)
            os.makedirs(os.path.dirname(full), exist_ok=True)
            with open(full, "w", encoding="utf-8") as f:
                f.write(textwrap.dedent(text))
        done = subprocess.run([sys.executable, TOOL, "--root", root, *args], capture_output=True, text=True)
        return done.returncode, done.stdout


BASE = {
    "src/Platform/Scene/Node.cs": "namespace Engine;\npublic class Node { }\n",
    "src/Game/core/Command.cs": "using Engine;\nnamespace Kestrova.Core;\npublic abstract class Command : Node { }\n",
    "src/Game/level/LevelCommand.cs": "using Kestrova.Core;\nnamespace Morvane.Level;\npublic sealed class LevelCommand : Command { }\n",
}


class LayersTests(unittest.TestCase):
    def test_a_one_way_tree_passes_and_prints_its_floors(self):
        code, out = run(BASE)
        self.assertEqual(0, code, out)
        self.assertIn("layers: ok", out)
        self.assertLess(out.index("level"), out.index("core"))

    def test_a_back_edge_fails_with_the_cycle_and_the_file_and_type_behind_each_edge(self):
        files = dict(BASE)
        files["src/Game/core/Runner.cs"] = """
            namespace Kestrova.Core;
            // The type in the comment is no use: LevelCommand
            public sealed class Runner { private Morvane.Level.LevelCommand? last; }
            """
        code, out = run(files)
        self.assertEqual(1, code)
        self.assertIn("CYCLE in Game", out)
        self.assertIn("src/Game/core/Runner.cs (LevelCommand)", out)
        self.assertIn("FLOOR: core may not use level", out)

    def test_a_name_declared_in_two_folders_resolves_through_the_usings(self):
        files = dict(BASE)
        files["src/Game/util/Rules.cs"] = "namespace Kestrova.Utils;\npublic sealed class Rule { }\n"
        files["src/Game/boot/Rules.cs"] = "namespace Morvane.Boot.Rules;\npublic sealed class Rule { }\n"
        files["src/Game/level/UsesRule.cs"] = "using Kestrova.Utils;\nnamespace Morvane.Level;\npublic sealed class UsesRule { Rule? rule; }\n"
        code, out = run(files, "--edges")
        self.assertEqual(0, code, out)
        self.assertIn("level -> Game/util", out)
        self.assertNotIn("level -> Game/boot", out)

    def test_a_folder_on_the_same_floor_is_refused(self):
        files = dict(BASE)
        files["src/Game/config/Config.cs"] = "namespace Kestrova.Configs;\npublic sealed class Config { }\n"
        files["src/Game/saves/Save.cs"] = "using Kestrova.Configs;\nnamespace Kestrova.Saves;\npublic sealed class Save { Config? c; }\n"
        code, out = run(files)
        self.assertEqual(1, code)
        self.assertIn("FLOOR: saves may not use config: src/Game/saves/Save.cs", out)

    def test_a_platform_cycle_fails_only_when_asked(self):
        files = dict(BASE)
        files["src/Platform/Loop/Engine.cs"] = "namespace Engine.Loop;\npublic sealed class Clock { Engine.Node? n; }\n"
        files["src/Platform/Scene/Uses.cs"] = "using Engine.Loop;\nnamespace Engine;\npublic sealed class Uses { Clock? c; }\n"
        self.assertEqual(0, run(files)[0])
        code, out = run(files, "--platform")
        self.assertEqual(1, code)
        self.assertIn("CYCLE in Platform", out)


if __name__ == "__main__":
    unittest.main()
