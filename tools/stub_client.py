#!/usr/bin/env python3
"""Client of the game's automation stub: length-prefixed JSON-RPC over loopback TCP.

Used as a command (prints JSON) or as a module::

    from stub_client import StubClient
    with StubClient.connect() as stub:
        label = stub.find_one("//Status")
        print(stub.get_text(label))

Only the Python standard library is needed. Run ``stub_client.py --help`` for the commands.
"""

import argparse
import glob
import json
import os
import socket
import struct
import sys
import tempfile

__all__ = ["StubClient", "StubError", "parse_path", "find_port"]

DEFAULT_HOST = "127.0.0.1"
PORT_FILE_SUFFIX = ".stub_port"
MAX_MESSAGE = 256 * 1024 * 1024


class StubError(Exception):
    """An error answer of the stub (code 1000: the element id is invalid; -32000: anything else)."""

    def __init__(self, code, message):
        super().__init__("%s: %s" % (code, message))
        self.code = code
        self.message = message


# ---------------------------------------------------------------------------------------------------------------------
# Path queries

class QuerySyntaxError(ValueError):
    pass


def parse_path(query):
    """Turns a path query into the stub's list of steps.

    A query is a list of steps, each after "/" (a child of the previous step's matches, or a root) or "//"
    (at any depth below them); a query that starts with neither searches at any depth. A step is a name, or
    "*" for any, followed by filters in brackets: [attr==value], [attr!=value], [attr~=pattern] on the
    attributes name, text, tag, visible, enabled, checked and texture, or [n] to keep match n (negative
    counts from the end). Values are JSON (true, 3, "quoted") or bare words; names with spaces or
    brackets are quoted.

        //Status                  every element named Status
        /Canvas/Panel//Title[0]   the first Title anywhere below the root Canvas's child Panel
        //*[text~="^开始"]        anything whose text starts with 开始
        //Toggle[checked==true]
    """
    steps = []
    i, n = 0, len(query)
    if n == 0 or query.strip() == "":
        raise QuerySyntaxError("empty query")
    while i < n:
        depth = None
        if query.startswith("//", i):
            i += 2
        elif query.startswith("/", i):
            depth = 1
            i += 1
        elif steps:
            raise QuerySyntaxError("expected '/' at %d" % i)
        name, i = _read_name(query, i)
        predicates = []
        index = None
        if name != "*":
            if name == "":
                raise QuerySyntaxError("expected a name or '*' at %d" % i)
            predicates.append({"name": "name", "operator": "==", "value": name})
        while i < n and query[i] == "[":
            end = _closing_bracket(query, i)
            inner = query[i + 1:end].strip()
            i = end + 1
            if _is_int(inner):
                index = int(inner)
            else:
                predicates.append(_parse_filter(inner))
        steps.append({"predicates": predicates, "index": index, "depth": depth})
    return steps


def _read_name(query, i):
    if i < len(query) and query[i] in "\"'":
        end = query.find(query[i], i + 1)
        if end < 0:
            raise QuerySyntaxError("unterminated quote at %d" % i)
        return query[i + 1:end], end + 1
    start = i
    while i < len(query) and query[i] not in "[/":
        i += 1
    return query[start:i].strip(), i


def _closing_bracket(query, i):
    quote = None
    j = i + 1
    while j < len(query):
        c = query[j]
        if quote:
            if c == "\\":
                j += 2
                continue
            if c == quote:
                quote = None
        elif c in "\"'":
            quote = c
        elif c == "]":
            return j
        j += 1
    raise QuerySyntaxError("unclosed '[' at %d" % i)


def _is_int(text):
    return text.lstrip("-").isdigit() and text.count("-") <= 1 and not text.endswith("-")


def _parse_filter(text):
    found = [(text.find(op), op) for op in ("==", "!=", "~=") if text.find(op) > 0]
    if not found:
        raise QuerySyntaxError("a filter is [attr==value], [attr!=value], [attr~=pattern] or [index]: [%s]" % text)
    at, op = min(found)
    return {"name": text[:at].strip(), "operator": op, "value": _parse_value(text[at + 2:].strip())}


def _parse_value(text):
    if len(text) >= 2 and text[0] == text[-1] == "'":
        return text[1:-1]
    try:
        return json.loads(text)
    except ValueError:
        return text


# ---------------------------------------------------------------------------------------------------------------------
# Finding the game

def find_port(pid=None, folder=None):
    """The port a running game wrote to "{pid}.stub_port" in the temporary folder; without a pid, the newest
    file of a process that is still running."""
    folder = folder or tempfile.gettempdir()
    if pid is not None:
        path = os.path.join(folder, "%d%s" % (pid, PORT_FILE_SUFFIX))
        with open(path, encoding="ascii") as f:
            return int(f.read().strip())
    candidates = []
    for path in glob.glob(os.path.join(folder, "*" + PORT_FILE_SUFFIX)):
        stem = os.path.basename(path)[:-len(PORT_FILE_SUFFIX)]
        if stem.isdigit() and _process_exists(int(stem)):
            candidates.append((os.path.getmtime(path), path))
    if not candidates:
        raise FileNotFoundError("no running game: no *%s file of a live process in %s" % (PORT_FILE_SUFFIX, folder))
    with open(max(candidates)[1], encoding="ascii") as f:
        return int(f.read().strip())


def _process_exists(pid):
    try:
        os.kill(pid, 0)
    except ProcessLookupError:
        return False
    except PermissionError:
        return True
    except OSError:
        return False
    return True


# ---------------------------------------------------------------------------------------------------------------------
# The client

class StubClient:
    """One connection to the stub; one request at a time."""

    def __init__(self, port, host=DEFAULT_HOST, timeout=30.0):
        self._sock = socket.create_connection((host, port), timeout=timeout)
        self._sock.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        self._next_id = 0

    @classmethod
    def connect(cls, port=None, pid=None, host=DEFAULT_HOST, timeout=30.0):
        return cls(port if port is not None else find_port(pid), host, timeout)

    def close(self):
        self._sock.close()

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        self.close()

    def call(self, command, params=None):
        """Sends one request (a command and its params object) and returns its result; an error answer raises StubError."""
        self._next_id += 1
        request = {"id": self._next_id, "jsonrpc": "2.0", "method": command, "params": params or {}}
        body = json.dumps(request, ensure_ascii=False).encode("utf-8")
        self._sock.sendall(struct.pack("<i", len(body) + 4) + body)
        answer = json.loads(self._receive().decode("utf-8"))
        if "error" in answer:
            error = answer["error"]
            raise StubError(error.get("code"), error.get("message"))
        return answer.get("result")

    def _receive(self):
        header = self._read(4)
        (length,) = struct.unpack("<i", header)
        if length < 4 or length > MAX_MESSAGE:
            raise ConnectionError("bad frame length %d" % length)
        return self._read(length - 4)

    def _read(self, count):
        chunks = []
        while count > 0:
            chunk = self._sock.recv(min(count, 1 << 20))
            if not chunk:
                raise ConnectionError("the game closed the connection")
            chunks.append(chunk)
            count -= len(chunk)
        return b"".join(chunks)

    # The command set, one method each.

    def get_version(self):
        return self.call("get_version")

    def get_element_ids(self, path, root_id=None):
        """Ids of the elements a query finds; path is a query string or the stub's list of steps."""
        steps = parse_path(path) if isinstance(path, str) else path
        return self.call("get_element_ids", {"root_id": root_id, "path": steps})

    def find_one(self, path, root_id=None):
        ids = self.get_element_ids(path, root_id)
        if not ids:
            raise LookupError("nothing matches %s" % path)
        return ids[0]

    def get_ui_tree(self, root_id=None):
        return self.call("get_ui_tree", {"root_id": root_id})

    def get_text(self, elem_id):
        return self.call("get_text", {"elem_id": elem_id})

    def set_text(self, elem_id, text):
        return self.call("set_text", {"elem_id": elem_id, "text": text})

    def get_rect(self, elem_id):
        return self.call("get_rect", {"elem_id": elem_id})

    def get_element_info(self, elem_id):
        return self.call("get_element_info", {"elem_id": elem_id})

    def get_parent(self, elem_id):
        return self.call("get_parent", {"elem_id": elem_id})

    def get_children(self, elem_id):
        return self.call("get_children", {"elem_id": elem_id})

    def is_visible(self, elem_id):
        return self.call("is_visible", {"elem_id": elem_id})

    def is_enabled(self, elem_id):
        return self.call("is_enabled", {"elem_id": elem_id})

    def is_checked(self, elem_id):
        return self.call("is_checked", {"elem_id": elem_id})

    def get_type(self, elem_id):
        return self.call("get_type", {"elem_id": elem_id})

    def get_texture(self, elem_id):
        return self.call("get_texture", {"elem_id": elem_id})

    def get_current_scene_name(self):
        return self.call("get_current_scene_name")

    def load_scene(self, scene_name, single_mode=True, sync=True):
        return self.call("load_scene", {"scene_name": scene_name, "single_mode": single_mode, "sync": sync})

    def highlight_rect(self, rect):
        return self.call("highlight_rect", {"rect": rect})

    def hide_highlight_rect(self):
        return self.call("hide_highlight_rect")

    def call_method(self, method, args=(), elem_id=None, class_name=None, component=None, object_id=None):
        """Calls a public method; answers {"type": "basic", "value": v} or {"type": class, "value": handle}."""
        kwargs = {}
        if class_name is not None:
            kwargs["class_name"] = class_name
        if component is not None:
            kwargs["component"] = component
        if object_id is not None:
            kwargs["object_id"] = object_id
        return self.call("call_method", {"elem_id": elem_id, "method": method, "args": list(args), "kwargs": kwargs})


# ---------------------------------------------------------------------------------------------------------------------
# The command line

def _element(stub, text):
    """An element given as an id or as a path query (its first match)."""
    try:
        return int(text)
    except ValueError:
        return stub.find_one(text)


def _outline(nodes, depth=0, out=None):
    out = [] if out is None else out
    for node in nodes:
        info = node["elem_info"]
        out.append({"id": node["id"], "depth": depth, "name": info.get("name"), "text": info.get("text"),
                    "visible": info.get("visible"), "rect": info.get("rect")})
        _outline(node["children"], depth + 1, out)
    return out


def _parser():
    p = argparse.ArgumentParser(description="Drive the game's automation stub. Elements are ids or path queries "
                                            "(see 'query --help'); every answer is printed as JSON.")
    p.add_argument("--port", type=int, help="the stub's port (default: read from the port file)")
    p.add_argument("--pid", type=int, help="the game's process id, to read its port file")
    p.add_argument("--host", default=DEFAULT_HOST)
    p.add_argument("--timeout", type=float, default=30.0, help="seconds to wait for an answer")
    p.add_argument("--compact", action="store_true", help="print JSON on one line")
    sub = p.add_subparsers(dest="command", required=True)

    sub.add_parser("version", help="stub, engine and app versions")
    sub.add_parser("scene", help="the active scene's name")
    t = sub.add_parser("tree", help="the UI tree: every element with its info")
    t.add_argument("root", nargs="?", help="start at this element (default: every root)")
    t.add_argument("--outline", action="store_true", help="one flat entry per element: id, depth, name, text, visible, rect")
    q = sub.add_parser("query", help="ids of the elements a path query finds", description=parse_path.__doc__,
                       formatter_class=argparse.RawDescriptionHelpFormatter)
    q.add_argument("path")
    q.add_argument("--root", help="search below this element")
    q.add_argument("--info", action="store_true", help="print each element's info instead of its id")
    q.add_argument("--steps", action="store_true", help="print the query's steps as sent, without sending them")
    for name, what in (("text", "the element's text"), ("rect", "the element's rectangle as screen fractions"),
                       ("info", "the element's info"), ("visible", "whether the element is visible"),
                       ("enabled", "whether the element is interactable"), ("checked", "the toggle's state"),
                       ("parent", "the parent's id"), ("children", "the children's ids"),
                       ("texture", "the name of what the element draws"), ("type", "the element's class")):
        e = sub.add_parser(name, help=what)
        e.add_argument("element")
    s = sub.add_parser("set-text", help="set the element's text")
    s.add_argument("element")
    s.add_argument("text")
    c = sub.add_parser("call", help="call a public method of an element, one of its components, a class or an object")
    c.add_argument("method")
    c.add_argument("args", nargs="*", help="arguments as JSON values (bare words are strings)")
    c.add_argument("--element", help="call on this element")
    c.add_argument("--component", help="call on this component (full type name) of the element")
    c.add_argument("--class", dest="class_name", help="call a static method of this class (full name)")
    c.add_argument("--object", dest="object_id", type=int, help="call on the object behind this handle (with --class)")
    h = sub.add_parser("highlight", help="draw the red frame around an element, or around --rect")
    h.add_argument("element", nargs="?")
    h.add_argument("--rect", help="left,top,width,height as screen fractions")
    sub.add_parser("hide-highlight", help="remove the frame")
    ls = sub.add_parser("load-scene", help="load a scene")
    ls.add_argument("name")
    ls.add_argument("--additive", action="store_true")
    ls.add_argument("--async", dest="asynchronous", action="store_true")
    r = sub.add_parser("raw", help="send any command with params given as a JSON object")
    r.add_argument("method")
    r.add_argument("params", nargs="?", default="{}")
    return p


def _run(stub, a):
    cmd = a.command
    if cmd == "version":
        return stub.get_version()
    if cmd == "scene":
        return stub.get_current_scene_name()
    if cmd == "tree":
        tree = stub.get_ui_tree(_element(stub, a.root) if a.root else None)
        return _outline(tree) if a.outline else tree
    if cmd == "query":
        ids = stub.get_element_ids(a.path, _element(stub, a.root) if a.root else None)
        return [dict(stub.get_element_info(i), id=i) for i in ids] if a.info else ids
    single = {"text": stub.get_text, "rect": stub.get_rect, "info": stub.get_element_info, "visible": stub.is_visible,
              "enabled": stub.is_enabled, "checked": stub.is_checked, "parent": stub.get_parent,
              "children": stub.get_children, "texture": stub.get_texture, "type": stub.get_type}
    if cmd in single:
        return single[cmd](_element(stub, a.element))
    if cmd == "set-text":
        return stub.set_text(_element(stub, a.element), a.text)
    if cmd == "call":
        return stub.call_method(a.method, [_parse_value(x) for x in a.args],
                                elem_id=_element(stub, a.element) if a.element else None,
                                class_name=a.class_name, component=a.component, object_id=a.object_id)
    if cmd == "highlight":
        if a.rect:
            left, top, width, height = (float(x) for x in a.rect.split(","))
            rect = {"left": left, "top": top, "width": width, "height": height}
        elif a.element:
            rect = stub.get_rect(_element(stub, a.element))
        else:
            raise ValueError("highlight needs an element or --rect")
        stub.highlight_rect(rect)
        return rect
    if cmd == "hide-highlight":
        return stub.hide_highlight_rect()
    if cmd == "load-scene":
        return stub.load_scene(a.name, single_mode=not a.additive, sync=not a.asynchronous)
    if cmd == "raw":
        return stub.call(a.method, json.loads(a.params))
    raise ValueError("unknown command " + cmd)


def main(argv=None):
    a = _parser().parse_args(argv)
    indent = None if a.compact else 2
    try:
        if a.command == "query" and a.steps:
            result = parse_path(a.path)
        else:
            with StubClient.connect(a.port, a.pid, a.host, a.timeout) as stub:
                result = _run(stub, a)
    except StubError as e:
        print(json.dumps({"error": {"code": e.code, "message": e.message}}, ensure_ascii=False, indent=indent), file=sys.stderr)
        return 1
    except (OSError, LookupError, ValueError) as e:
        print(json.dumps({"error": {"code": None, "message": str(e)}}, ensure_ascii=False, indent=indent), file=sys.stderr)
        return 2
    print(json.dumps(result, ensure_ascii=False, indent=indent))
    return 0


if __name__ == "__main__":
    sys.exit(main())
