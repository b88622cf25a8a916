#!/usr/bin/env python3
"""A small window that offers files to drag, as a file manager does (text/uri-list over XDND), for the
window check's real drag and drop (window.py). Needs python3-gi and GTK 3 (gir1.2-gtk-3.0).

    dragsource.py FILE...

The window sits at the screen's top-left corner, 200x200. It prints "ready" once it is shown, then a
line per drag: "began", "given N" when the drop target takes the files, "ended" or "failed REASON".
It runs until it is ended.
"""
import sys
from pathlib import Path

import gi

gi.require_version("Gdk", "3.0")
gi.require_version("Gtk", "3.0")
from gi.repository import Gdk, Gtk  # noqa: E402

SIZE = 200


def say(text):
    print(text, flush=True)


def main():
    uris = [Path(p).resolve().as_uri() for p in sys.argv[1:]]
    win = Gtk.Window(title="MixCrew drag source")
    win.set_default_size(SIZE, SIZE)
    win.move(0, 0)
    box = Gtk.EventBox()
    box.add(Gtk.Label(label=f"{len(uris)} files"))
    box.drag_source_set(Gdk.ModifierType.BUTTON1_MASK, [], Gdk.DragAction.COPY)
    box.drag_source_add_uri_targets()

    def give(_w, _ctx, data, _info, _time):
        data.set_uris(uris)
        say(f"given {len(uris)}")

    def failed(_w, _ctx, result):
        say(f"failed {result.value_nick}")
        return False

    box.connect("drag-begin", lambda *_: say("began"))
    box.connect("drag-data-get", give)
    box.connect("drag-failed", failed)
    box.connect("drag-end", lambda *_: say("ended"))
    win.add(box)
    win.connect("map-event", lambda *_: say("ready"))
    win.connect("destroy", Gtk.main_quit)
    win.show_all()
    Gtk.main()


if __name__ == "__main__":
    main()
