# A small OTLP/HTTP logs receiver for benches and checks by hand: writes "event.id eventName" per record to
# the file it is given; answers 503 to the first N requests when asked to. Usage: otlp-receiver.py PORT FILE [N]
import gzip, json, sys
from http.server import BaseHTTPRequestHandler, HTTPServer
out = open(sys.argv[2], "a")
fail = int(sys.argv[3]) if len(sys.argv) > 3 else 0
class H(BaseHTTPRequestHandler):
    def do_POST(self):
        global fail
        body = self.rfile.read(int(self.headers["Content-Length"]))
        if self.headers.get("Content-Encoding") == "gzip": body = gzip.decompress(body)
        if fail > 0:
            fail -= 1; self.send_response(503); self.send_header("Retry-After", "1"); self.end_headers(); return
        doc = json.loads(body)
        for rl in doc["resourceLogs"]:
            for sl in rl["scopeLogs"]:
                for r in sl["logRecords"]:
                    a = {x["key"]: list(x["value"].values())[0] for x in r["attributes"]}
                    out.write(a["event.id"] + " " + r["eventName"] + "\n")
        out.flush()
        self.send_response(200); self.send_header("Content-Type", "application/json"); self.end_headers(); self.wfile.write(b"{}")
    def log_message(self, *a): pass
HTTPServer(("127.0.0.1", int(sys.argv[1])), H).serve_forever()
